/*
 * Drives whole download runs of the update manager against the rig's loopback server, then checks
 * the data folder, the requests made and the progress calls. The steps must come in order, since
 * each feeds the next: configuration, file list, comparison with the disk, then the run.
 * PrepareThreeFileUpdate takes the shared three-file case up to the run, while tests with their
 * own files repeat those steps without a local configuration. A failed run ends in a failure
 * prompt, and RunDownload with retry set presses its button to resume.
 */
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>The download run against a loopback server that breaks answers.</summary>
public sealed class UpdateRunTests : IDisposable
{
    readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The order matters: the runs are expected to fetch the files in this sequence, so a fault on
    /// the second leaves one file done and one untouched.
    /// </summary>
    static readonly (string Key, byte[] Bytes)[] ThreeFiles =
    [
        ("lua/game.unity3d", UpdateRig.Bytes("game", 6000)),
        ("ui/garden.unity3d", UpdateRig.Bytes("garden", 9000)),
        ("apk/apkin.unity3d", UpdateRig.Bytes("apkin", 3000)),
    ];

    /// <summary>
    /// The old garden file is as long as the new one, 9000 bytes, so a comparison by size alone
    /// would miss the change. The third file has no old copy and must be either absent or complete.
    /// </summary>
    readonly Dictionary<string, byte[]> oldCopies = new()
    {
        ["lua/game.unity3d"] = UpdateRig.Bytes("old game", 5000),
        ["ui/garden.unity3d"] = UpdateRig.Bytes("old garden", 9000),
    };

    /// <summary>Each listed file is missing, its old copy or the server's copy: never anything else.</summary>
    void AssertNoCorruptFile()
    {
        foreach (var (key, bytes) in ThreeFiles)
        {
            var path = rig.DataPath + key;
            if (!File.Exists(path)) continue;
            var onDisk = File.ReadAllBytes(path);
            Assert.True(onDisk.AsSpan().SequenceEqual(bytes) || (oldCopies.TryGetValue(key, out var old) && onDisk.AsSpan().SequenceEqual(old)),
                $"{key} is neither its old copy nor the server's");
        }
        // A leftover .tmp would be a partly written download, which the loop above cannot see
        // because it looks only at listed keys.
        Assert.Empty(Directory.EnumerateFiles(rig.DataPath, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Serves the three files, with older local copies of the first two, and runs the checks
    /// up to the download list.</summary>
    void PrepareThreeFileUpdate()
    {
        rig.ServeContent(ThreeFiles);
        foreach (var (key, bytes) in oldCopies) rig.WriteLocal(key, bytes);
        rig.WriteLocalConfig("1.0.1");
        rig.ServeConfig();
        Assert.True(rig.CheckConfig());
        Assert.True(rig.Manager.CheckUpdate_ModuleConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());
        // 6000 + 9000 + 3000: files with an old copy count in full, because whole files are
        // fetched.
        Assert.Equal(18000, rig.Manager.updateSize);
    }

    [Fact]
    public void A_run_downloads_every_file_in_order_drives_the_bar_and_rebuilds_the_dependency_table()
    {
        PrepareThreeFileUpdate();

        Assert.True(rig.RunDownload());

        Assert.Empty(rig.FilesNotMatchingServer());
        Assert.Equal(ThreeFiles.Select(f => f.Key), rig.Manager.updatedList);
        // The filter drops the requests for the configuration and the file list, leaving the
        // content files in the order they were asked for.
        Assert.Equal(ThreeFiles.Select(f => UpdateRig.ResVersion + "/" + f.Key), rig.Server.Requested.Where(p => p.EndsWith(".unity3d", StringComparison.Ordinal)));
        Assert.False(rig.Manager.isUpdating);
        Assert.Null(rig.Manager.LaunchUpdate_Action);
        // The loading screen first gets zero progress with the full total, and last a triple of -1
        // that closes the display.
        Assert.Equal((0f, 0L, 18000L), rig.Downloading[0]);
        Assert.Equal((-1f, -1L, -1L), rig.Downloading[^1]);
        Assert.All(rig.Targets, t => Assert.InRange(t, 0.2f, 0.9f));
        Assert.Equal(0.9f, rig.Targets[^1], 4);
        Assert.True(rig.Targets.Zip(rig.Targets.Skip(1)).All(p => p.Second >= p.First), "the bar never runs back");
        var table = ModuleDependency.Parse(File.ReadAllText(rig.DataPath + ModuleDependency.FileName));
        Assert.Equal(ThreeFiles.Select(f => f.Key), table.hash128.Keys);
        // The rig's file list gives each file one sprite name made from its file name, so this
        // entry must lead back to the garden bundle.
        Assert.Equal("ui/garden.unity3d", table.spritenames["garden-sprites"]);

        // A finished run does nothing more.
        var calls = rig.Downloading.Count;
        rig.Host.Driver.RunFrames(5);
        Assert.Equal(calls, rig.Downloading.Count);
    }

    [Theory]
    [InlineData(Fault.Reset)]
    [InlineData(Fault.CutShort)]
    [InlineData(Fault.WrongBytes)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.StopsAnswering)]
    public void When_the_second_of_three_files_fails_nothing_corrupt_is_installed_and_the_retry_resumes_with_it(Fault fault)
    {
        PrepareThreeFileUpdate();
        var oldGarden = File.ReadAllBytes(rig.DataPath + "ui/garden.unity3d");
        // The fault spoils one answer only, so the retry gets the real file. A server that stops
        // answering is given up through the rig's two-second stall setting, well within the 20
        // seconds RunUntil allows.
        rig.Server.Spoil(UpdateRig.ResVersion + "/ui/garden.unity3d", fault);

        Assert.False(rig.RunDownload());

        // RunDownload also returns false when it times out, so the single prompt is what tells a
        // reported failure from a hang.
        Assert.Single(rig.Prompts.FailTips);
        Assert.Equal(1, rig.Stops);
        // The run stops at the first failure and keeps the failed file at the head of the list,
        // which is where the retry picks up.
        Assert.Equal(["ui/garden.unity3d", "apk/apkin.unity3d"], rig.Manager.updateList);
        Assert.Equal(["lua/game.unity3d"], rig.Manager.updatedList);
        Assert.Empty(rig.Manager.updatingDict);
        Assert.Equal(oldGarden, File.ReadAllBytes(rig.DataPath + "ui/garden.unity3d"));
        Assert.False(File.Exists(rig.DataPath + "apk/apkin.unity3d"));
        AssertNoCorruptFile();
        Assert.False(File.Exists(rig.DataPath + ModuleDependency.FileName), "the table is rebuilt only after a complete run");
        Assert.True(rig.Log.Contains(LogLevel.Error, rig.Server.BaseUrl + UpdateRig.ResVersion + "/ui/garden.unity3d 下载失败"));
        // Bytes of the failed file that had arrived no longer count; the first file's do.
        const float firstFileMark = 0.2f + 6000f / 18000f * 0.7f - 1e-4f;
        // The mark is 0.2 + 6000/18000 * 0.7, about 0.4333, less 0.0001 for float rounding.
        Assert.True(rig.Targets[^1] >= firstFileMark, $"the first file counts: {rig.Targets[^1]}");

        var targetsBeforeRetry = rig.Targets.Count;
        Assert.True(rig.RunDownload(retry: true));

        Assert.Empty(rig.FilesNotMatchingServer());
        // One request for the first file over both runs shows that the retry does not fetch
        // finished files again.
        Assert.Equal(1, rig.Server.TimesRequested(UpdateRig.ResVersion + "/lua/game.unity3d"));
        Assert.Equal(2, rig.Server.TimesRequested(UpdateRig.ResVersion + "/ui/garden.unity3d"));
        // The closing call has speed -1 and is left out. In between, the byte count can fall back
        // when a partial file is dropped, and the speed must not turn negative with it.
        Assert.All(rig.Downloading.Skip(1).SkipLast(1), d => Assert.True(d.Speed >= 0, $"speed {d.Speed}"));
        Assert.All(rig.Targets.Skip(targetsBeforeRetry), t => Assert.True(t >= firstFileMark, $"the bar continues from the first file: {t}"));
        // The retry passes no callback, so this count comes from the one handed to LaunchUpdate in
        // the first run.
        Assert.Equal(1, rig.Completed);
    }

    [Fact]
    public void A_slow_server_is_waited_for_and_a_body_longer_than_listed_is_refused()
    {
        PrepareThreeFileUpdate();
        rig.Server.Spoil(UpdateRig.ResVersion + "/lua/game.unity3d", Fault.Slow);
        // The server now sends more than the file list says for the last file.
        rig.Server.Put(UpdateRig.ResVersion + "/apk/apkin.unity3d", [.. ThreeFiles[2].Bytes, .. UpdateRig.Bytes("extra", 5000)]);

        // The last answer holds 3000 + 5000 bytes against 3000 listed. Its first 3000 bytes are
        // right, so only the excess gives it away.
        Assert.False(rig.RunDownload());

        Assert.Equal(["lua/game.unity3d", "ui/garden.unity3d"], rig.Manager.updatedList);
        Assert.False(File.Exists(rig.DataPath + "apk/apkin.unity3d"));
        Assert.All(rig.Targets, t => Assert.InRange(t, 0.2f, 0.9f));

        // Only the body is replaced; the file list still names the size and hash of these original
        // bytes.
        rig.Server.Put(UpdateRig.ResVersion + "/apk/apkin.unity3d", ThreeFiles[2].Bytes);
        Assert.True(rig.RunDownload(retry: true));
        Assert.Empty(rig.FilesNotMatchingServer());
    }

    [Fact]
    public void Repeated_faults_on_every_file_converge_to_the_servers_content_after_enough_retries()
    {
        PrepareThreeFileUpdate();
        var faults = new[] { Fault.WrongBytes, Fault.Reset, Fault.CutShort, Fault.ServerError };
        // Each file fails four times, once per fault, before its real bytes arrive: 3 * 4 = 12
        // prompts, so the first run and 11 retries fail and the twelfth retry completes. The limit
        // of 20 below only keeps a run that never converges from looping on.
        foreach (var (key, _) in ThreeFiles) rig.Server.Spoil(UpdateRig.ResVersion + "/" + key, faults);

        var completed = rig.RunDownload();
        for (var attempt = 0; !completed && attempt < 20; attempt++)
        {
            AssertNoCorruptFile();
            // Between attempts an unfinished file may still be its old copy, but one reported as
            // updated must already match the server.
            Assert.DoesNotContain(rig.FilesNotMatchingServer(), k => rig.Manager.updatedList.Contains(k));
            completed = rig.RunDownload(retry: true);
        }

        Assert.True(completed);
        Assert.Empty(rig.FilesNotMatchingServer());
        Assert.Equal(12, rig.Prompts.FailTips.Count);
        Assert.Equal(ThreeFiles.Select(f => f.Key), rig.Manager.updatedList);
    }

    [Fact]
    public void A_list_whose_files_are_all_empty_counts_as_complete_progress()
    {
        rig.ServeContent(("empty/a.txt", []), ("empty/b.txt", []));
        rig.ServeConfig();
        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());
        Assert.Equal(0, rig.Manager.updateSize);

        Assert.True(rig.RunDownload());

        Assert.NotEmpty(rig.Targets);
        // With a total of 0 bytes, done divided by total would be 0/0, which is NaN in floating
        // point; the bar has to stand at its full 0.9 instead.
        Assert.All(rig.Targets, t => Assert.Equal(0.9f, t));
        Assert.Equal(0, new FileInfo(rig.DataPath + "empty/b.txt").Length);
    }

    [Fact]
    public void Keys_with_spaces_hashes_and_question_marks_are_fetched_as_their_own_names()
    {
        (string, byte[])[] files = [("ui/a b#1.unity3d", UpdateRig.Bytes("hash", 700)), ("ui/what?.unity3d", UpdateRig.Bytes("q", 300))];
        // In a URL "#" starts the fragment and "?" the query, so a key put in unescaped would ask
        // for a shorter path, such as "ui/what".
        rig.ServeContent(files);
        rig.ServeConfig();
        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());

        Assert.True(rig.RunDownload());

        Assert.Empty(rig.FilesNotMatchingServer());
        // FilesNotMatchingServer walks the files on disk and so passes over a missing one. Reading
        // each file by its key proves that it was written under its own name.
        Assert.Equal(files.Select(f => f.Item2), files.Select(f => File.ReadAllBytes(rig.DataPath + f.Item1)));
    }
}
