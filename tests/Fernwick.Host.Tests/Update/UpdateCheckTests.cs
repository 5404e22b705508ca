/*
 * Drives HitUpdateManager through the checks that come before a download, with UpdateRig supplying
 * the server, data folder, prompts and log. The order matters: a test first serves a configuration
 * and takes it in with CheckConfig, then may compare versions, fetch the file list and compare
 * local files with it, since each step reads what the one before left in the manager. Faults are
 * set on the servers beforehand, and outcomes are read from the manager's fields, the recorded
 * prompts and the log. Requests finish while RunUntil waits, so late results are waited for rather
 * than asserted at once.
 */
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>The configuration and file-list checks against loopback servers.</summary>
public sealed class UpdateCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so servers,
    /// files, prompts and logs don't carry over between them through this field.
    /// </summary>
    readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void With_two_update_servers_the_first_failing_the_second_answers_without_a_prompt()
    {
        using var second = new FaultyContentServer();
        // The content version 1.0.7 is served by this server, so finding it in the manager later
        // shows whose answer was taken.
        second.Put(ModuleConfig.FileName, UpdateRig.Config("1.0.25", 0, "1.0.7", second.BaseUrl));
        rig.ServeConfig();
        rig.Server.Spoil(ModuleConfig.FileName, Fault.ServerError);
        AppConst.WebUrl = [rig.Server.BaseUrl, second.BaseUrl];

        Assert.True(rig.CheckConfig());

        Assert.Empty(rig.Prompts.FailTips);
        Assert.Equal(second.BaseUrl, rig.Manager.remoteModuleConfigValidResUrl);
        Assert.Equal("1.0.7", rig.Manager.remoteModuleConfig!.resVersion);
        // Both are asked at once: the failure may come in after the answer.
        Assert.True(rig.RunUntil(() => rig.Log.Contains(LogLevel.Error, "下载配置文件失败" + rig.Server.BaseUrl + ModuleConfig.FileName)));
        Assert.True(rig.Log.Contains(LogLevel.Info, " 下载 ModuleConfig 完成 " + second.BaseUrl + ModuleConfig.FileName));
        Assert.True(rig.Log.Contains(LogLevel.Info, "第一个下载 ModuleConfig 完成 " + second.BaseUrl));
        // Checked after the late failure has been logged, so both callbacks must be cleared by
        // then and the loser can't have left them set.
        Assert.Null(rig.Manager.checkModuleConfig_Action);
        Assert.Null(rig.Manager.LoadRemoteModuleConfigComplete);
    }

    [Fact]
    public void When_every_update_server_fails_the_bar_stops_and_the_retry_asks_them_all_again()
    {
        var calls = 0;
        rig.ServeConfig();
        // Not a configuration at all, then a lost connection: both count as failures.
        rig.Server.Put(ModuleConfig.FileName, "<html>portal</html>");
        // Called directly instead of through the rig, because the one callback given here has to
        // outlive two failed attempts and fire only on the third.
        rig.Manager.CheckModuleConfig(() => calls++);
        Assert.True(rig.RunUntil(() => rig.Prompts.FailTips.Count == 1));
        Assert.True(rig.Log.Contains(LogLevel.Error, "下载配置文件全部失败"));
        Assert.Equal(1, rig.Stops);
        Assert.Equal(0, calls);

        rig.ServeConfig();
        rig.Server.Spoil(ModuleConfig.FileName, Fault.Reset);
        rig.Prompts.Retry();
        Assert.True(rig.RunUntil(() => rig.Prompts.FailTips.Count == 2));

        rig.Prompts.Retry();
        Assert.True(rig.RunUntil(() => calls == 1));
        Assert.Equal(UpdateRig.ResVersion, rig.Manager.remoteModuleConfig!.resVersion);
        // One request per attempt: the HTML page, the reset connection and the good answer. More
        // would mean that the manager retried without being asked.
        Assert.Equal(3, rig.Server.TimesRequested(ModuleConfig.FileName));
    }

    [Theory]
    [InlineData(null, "1.0.2", 0, true)]       // first start: no local configuration
    [InlineData("1.0.1", "1.0.2", 0, true)]    // newer content
    [InlineData("1.0.2", "1.0.2", 0, false)]   // equal, normal mode: no file list is fetched
    [InlineData("1.0.2", "1.0.2", 1, true)]    // equal, forced comparison
    [InlineData("1.0.3", "1.0.2", 0, false)]   // local newer
    [InlineData("{broken", "1.0.2", 0, true)]  // an unreadable local copy counts as none
    public void The_content_version_and_update_mode_decide_whether_files_are_compared(
        string? local, string remote, int updateMode, bool compares)
    {
        // The broken text is written raw since the helper takes a version; for null nothing is
        // written, which leaves the folder as on a first start.
        if (local == "{broken") File.WriteAllText(rig.DataPath + ModuleConfig.FileName, local);
        else if (local is not null) rig.WriteLocalConfig(local);
        rig.ServeConfig(updateMode: updateMode, resVersion: remote);
        Assert.True(rig.CheckConfig());

        Assert.Equal(compares, rig.Manager.CheckUpdate_ModuleConfig());
        // Without a readable local configuration the version is 10000. It has to rank below 1.0.2,
        // because in mode 0 only a newer remote version leads to a comparison.
        Assert.Equal(local is null or "{broken" ? 10000 : VersionNumber.Parse(local), rig.Manager.GetLocalVersion());
    }

    [Fact]
    public void Equal_versions_in_forced_mode_fetch_and_compare_the_list_and_download_nothing_when_all_match()
    {
        var files = new[] { ("ui/icons.unity3d", UpdateRig.Bytes("icons", 3000)), ("lua/game.unity3d", UpdateRig.Bytes("game", 1200)) };
        rig.ServeContent(files);
        // Local files get the very bytes that are served, so the forced comparison runs in full
        // and still finds nothing to fetch.
        foreach (var (key, bytes) in files) rig.WriteLocal(key, bytes);
        rig.WriteLocalConfig(UpdateRig.ResVersion);
        rig.ServeConfig(updateMode: (int)UpdateModeType.Force);

        Assert.True(rig.CheckConfig());
        Assert.True(rig.Manager.CheckUpdate_ModuleConfig());
        Assert.True(rig.FetchFileList());

        Assert.False(rig.Manager.CheckUpdate_FileJson());
        Assert.Empty(rig.Manager.updateList);
        Assert.Equal(0, rig.Manager.updateSize);
        // The list lives under the content version's folder, and comparing the files must not
        // request it a second time.
        Assert.Equal(1, rig.Server.TimesRequested(UpdateRig.ResVersion + "/file.json"));
        Assert.True(rig.Log.Contains(LogLevel.Info, "第一个下载 FileJson 完成 " + rig.Server.BaseUrl));
    }

    [Fact]
    public void A_missing_or_changed_local_file_is_listed_in_list_order_with_the_total_of_its_sizes()
    {
        var files = new[]
        {
            ("a.unity3d", UpdateRig.Bytes("a", 100)), ("apk/apkin.unity3d", UpdateRig.Bytes("apk", 250)),
            ("c.unity3d", UpdateRig.Bytes("c", 400)), ("d/e.unity3d", UpdateRig.Bytes("e", 50)),
        };
        rig.ServeContent(files);
        rig.WriteLocal("a.unity3d", files[0].Item2);
        rig.WriteLocal("apk/apkin.unity3d", UpdateRig.Bytes("old apk", 250)); // same size, other bytes
        rig.WriteLocal("c.unity3d", files[2].Item2);
        // d/e.unity3d is missing.
        rig.WriteLocalConfig(UpdateRig.ResVersion);
        rig.ServeConfig(updateMode: 1);
        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());

        Assert.True(rig.Manager.CheckUpdate_FileJson());
        Assert.Equal(["apk/apkin.unity3d", "d/e.unity3d"], rig.Manager.updateList);
        // 250 for the changed file plus 50 for the missing one; the matching files of 100 and 400
        // bytes add nothing.
        Assert.Equal(300, rig.Manager.updateSize);
        Assert.True(rig.Manager.updateHaveAPKInModule);
    }

    [Fact]
    public void With_two_content_servers_the_first_failing_the_second_answers_the_file_list()
    {
        using var second = new FaultyContentServer();
        rig.ServeContent(("a.unity3d", UpdateRig.Bytes("a", 10)));
        // This list names b.unity3d while the first server's names a.unity3d, so the keys held
        // afterwards tell which list was accepted.
        second.Put(UpdateRig.ResVersion + "/file.json", UpdateRig.FileList(("b.unity3d", UpdateRig.Bytes("b", 20))).ToJson());
        rig.Server.Spoil(UpdateRig.ResVersion + "/file.json", Fault.CutShort);
        // The configuration names both content servers, in this order. It comes from the first
        // server, where only the file list is spoiled, so the configuration step still succeeds.
        rig.Server.Put(ModuleConfig.FileName, UpdateRig.Config("1.0.25", 0, UpdateRig.ResVersion, rig.Server.BaseUrl, second.BaseUrl));
        Assert.True(rig.CheckConfig());

        Assert.True(rig.FetchFileList());

        Assert.Equal(second.BaseUrl, rig.Manager.remoteValidResUrl);
        // Later downloads start from this address, so it must follow the server that answered and
        // include the version folder.
        Assert.Equal(second.BaseUrl + UpdateRig.ResVersion + "/", rig.Manager.remoteResUrl);
        Assert.Equal(["b.unity3d"], rig.Manager.remoteModuleMD5File!.moduleDatas.Keys);
        Assert.True(rig.RunUntil(() => rig.Log.Contains(LogLevel.Error, "下载FileJson失败" + rig.Server.BaseUrl + UpdateRig.ResVersion + "/file.json")));
        Assert.Empty(rig.Prompts.FailTips);
    }

    /// <summary>
    /// Each row breaks a different rule: a parent step, a rooted path, a drive letter, a backslash,
    /// an empty segment, a dot segment and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../outside.unity3d")]
    [InlineData("/tmp/rooted.unity3d")]
    [InlineData("c:/drive.unity3d")]
    [InlineData("ui\\back.unity3d")]
    [InlineData("ui//empty.unity3d")]
    [InlineData("ui/./dot.unity3d")]
    [InlineData("")]
    public void A_file_list_naming_a_path_outside_the_data_folder_is_refused_and_nothing_is_written(string key)
    {
        // The valid entry beside the bad one shows that the whole list is refused, not just the
        // offending name. Its file is served below, so its absence from the data folder can't be
        // blamed on the server.
        var list = UpdateRig.FileList(("fine.unity3d", UpdateRig.Bytes("fine", 10)), (key, UpdateRig.Bytes("evil", 10)));
        rig.Server.Put(UpdateRig.ResVersion + "/file.json", list.ToJson());
        rig.Server.Put(UpdateRig.ResVersion + "/fine.unity3d", UpdateRig.Bytes("fine", 10));
        rig.ServeConfig();
        Assert.True(rig.CheckConfig());
        var fetched = 0;

        // Called directly so that the callback can be counted: a refused list must end in the
        // failure prompt and leave the count at 0.
        rig.Manager.CheckCDNDownload(() => fetched++);
        Assert.True(rig.RunUntil(() => rig.Prompts.FailTips.Count == 1));

        Assert.Equal(0, fetched);
        Assert.Null(rig.Manager.remoteModuleMD5File);
        Assert.True(rig.Log.Contains(LogLevel.Error, "下载FileJson全部失败"));
        Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.StartsWith("下载FileJson失败", StringComparison.Ordinal) && m.Contains($"\"{key}\"", StringComparison.Ordinal));
        // DataPath ends in a separator, and GetDirectoryName would only strip that and return the
        // data folder itself. Trimming it first gives the real parent, where the first row's file
        // would land.
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(rig.DataPath))!;
        Assert.False(File.Exists(Path.Combine(parent, "outside.unity3d")));
        // The enumeration includes folders, so even an empty directory made for a refused entry
        // would fail the test. The configuration is the one entry allowed.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(rig.DataPath, "*", SearchOption.AllDirectories),
            p => !p.EndsWith(ModuleConfig.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1L, "0123456789abcdef0123456789abcdef")]
    [InlineData(HitUpdateManager.MaxContentFileBytes + 1, "0123456789abcdef0123456789abcdef")]
    [InlineData(10L, "not-an-md5")]
    public void A_file_list_with_an_impossible_size_or_md5_is_refused(long size, string md5)
    {
        var list = UpdateRig.FileList(("a.unity3d", UpdateRig.Bytes("a", 10)));
        // The list is built valid and then altered, leaving the changed size or MD5 as its only
        // defect.
        list.moduleDatas["a.unity3d"].size = size;
        list.moduleDatas["a.unity3d"].md5 = md5;
        rig.Server.Put(UpdateRig.ResVersion + "/file.json", list.ToJson());
        rig.ServeConfig();
        Assert.True(rig.CheckConfig());

        Assert.False(rig.FetchFileList());

        Assert.Single(rig.Prompts.FailTips);
        Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.StartsWith("下载FileJson失败", StringComparison.Ordinal) && m.Contains("\"a.unity3d\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The running build is 1.0.25, so the last two rows show that an equal or older build on the
    /// server is not offered as an update.
    /// </summary>
    [Theory]
    [InlineData("1.0.26", true)]
    [InlineData("1.1", true)]      // 10099
    [InlineData("1.0.25", false)]
    [InlineData("1.0.24", false)]
    public void A_newer_application_build_is_found_by_its_version_number(string appVersion, bool newer)
    {
        rig.ServeConfig(appVersion: appVersion);
        Assert.True(rig.CheckConfig());
        Assert.Equal(newer, rig.Manager.CheckAppUpdate());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_application_update_prompt_shows_the_notes_of_the_new_build_and_its_confirm_quits(bool notesServed)
    {
        rig.ServeConfig(appVersion: "1.0.26");
        // When the notes are not served, the prompt must still appear, with empty notes and no
        // failure prompt.
        if (notesServed) rig.Server.Put("UpdateLog.txt", "Greenhouses!");
        Assert.True(rig.CheckConfig());
        Assert.True(rig.Manager.CheckAppUpdate());

        rig.Manager.TipUpdate();
        Assert.True(rig.RunUntil(() => rig.Prompts.AppTips.Count == 1));

        var (notes, current, next, confirm) = rig.Prompts.AppTips[0];
        Assert.Equal(notesServed ? "Greenhouses!" : "", notes);
        Assert.Equal(("1.0.25", "1.0.26"), (current, next));
        var quits = 0;
        // Subscribed only now, so the count covers what confirm does and nothing earlier.
        rig.Host.World.AppState.AfterQuitRequested += _ => quits++;
        confirm();
        Assert.Equal(1, quits);
        Assert.Empty(rig.Prompts.FailTips);
    }

    sealed class RefusingVerifier(string refused) : IManifestVerifier
    {
        public List<(string Name, byte[] Bytes, byte[]? Signature)> Seen { get; } = [];

        public bool Verify(string fileName, byte[] manifest, byte[]? signature)
        {
            // Recorded before the decision, so refused manifests appear in Seen as well and the
            // refused one can be inspected afterwards.
            Seen.Add((fileName, manifest, signature));
            return fileName != refused;
        }
    }

    [Theory]
    [InlineData("ModuleConfig.txt")]
    [InlineData("file.json")]
    public void A_manifest_the_verifier_refuses_fails_its_step_like_a_failed_request(string refused)
    {
        var verifier = new RefusingVerifier(refused);
        rig.Manager.manifestVerifier = verifier;
        rig.ServeContent(("a.unity3d", UpdateRig.Bytes("a", 10)));
        rig.ServeConfig();

        var configIn = rig.CheckConfig();
        // The list is fetched only if the configuration came in. Refusing ModuleConfig.txt makes
        // both values false; refusing file.json leaves the first true and the second false.
        var listIn = configIn && rig.FetchFileList();

        Assert.Equal(refused != ModuleConfig.FileName, configIn);
        Assert.False(listIn);
        Assert.Single(rig.Prompts.FailTips);
        Assert.True(rig.Log.Contains(LogLevel.Error, refused == ModuleConfig.FileName ? "下载配置文件全部失败" : "下载FileJson全部失败"));
        // The refused manifest is the last one seen, because the sequence stops at the step it
        // fails.
        var (name, bytes, signature) = verifier.Seen[^1];
        Assert.Equal(refused, name);
        // Each request for the refused manifest must have led to one verification, so no answer
        // gets past the verifier unseen.
        Assert.Equal(rig.Server.Requested.Count(p => p.EndsWith(refused, StringComparison.Ordinal)), verifier.Seen.Count(s => s.Name == refused));
        Assert.NotEmpty(bytes);
        Assert.Null(signature);
    }
}
