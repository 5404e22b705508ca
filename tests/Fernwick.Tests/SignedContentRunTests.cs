using System.Text;
using Fernwick.Commands;
using Fernwick.Content;
using Fernwick.Host;
using Fernwick.Manifests;
using Fernwick.Running;
using Fernwick.Signing;

namespace Fernwick.Tests;

/// <summary>
/// The headless default run against a loopback server of the update tree signed with a key of the
/// test's own, which the run trusts: a file list altered after signing stops the run at the failure
/// prompt with nothing installed; the same tree unaltered brings the content up to date.
/// </summary>
public sealed class SignedContentRunTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();
    readonly ContentSigningKey publisher = ContentSigningKey.Create();

    public void Dispose()
    {
        publisher.Dispose();
        folder.Dispose();
    }

    string DataDir => Path.Combine(folder.Path, "data");

    // Whether the update's failure prompt was on screen when the run ended.
    bool failurePromptShown;

    /// <summary>Stages the built update tree for <paramref name="server"/>, signs both manifests with the
    /// test's key and, when asked, changes one MD5 of the file list afterwards.</summary>
    void StageSignedTree(ContentServer server, string prefix, bool alterFileList)
    {
        ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, server.Root, server.Url.ToString(), prefix, publisher);
        var root = Path.Combine(server.Root, prefix);
        var config = ModuleConfig.Parse(File.ReadAllText(Path.Combine(root, ModuleConfig.FileName)));
        var list = Path.Combine(root, config.resVersion, ModuleMD5File.FileName);
        var bytes = File.ReadAllBytes(list);
        File.WriteAllBytes(list + SignatureFile.Extension, ContentSignature.Sign(bytes, publisher));
        if (!alterFileList) return;
        var parsed = ModuleMD5File.Parse(Encoding.UTF8.GetString(bytes));
        var core = parsed.moduleDatas["base/luacore.unity3d"].md5;
        File.WriteAllBytes(list, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(core, new string('0', core.Length))));
    }

    int Run(bool alterFileList, int frames, bool trustPublisher = true)
    {
        using var driver = new HeadlessGameDriver();
        driver.World.MakeCurrent();
        // The log shows why the update stopped (the boot switches it by this value).
        AppConst.isEnableLog = true;
        HostContext.For(driver.World).Settings.ContentKeys = trustPublisher ? new TrustedKeys([publisher.PublicKey]) : TrustedKeys.None;
        var serverFolder = Path.Combine(folder.Path, "server");
        Directory.CreateDirectory(serverFolder);
        var server = ContentServer.StartAsync(serverFolder, port: 0).GetAwaiter().GetResult();
        try
        {
            StageSignedTree(server, Util.GetWebResUrl(""), alterFileList);
            var runner = new GameRunner(new CommandIO(output, error), "play")
            {
                Finish = code =>
                {
                    failurePromptShown = Alert.Instance.updateFailTip is { IsAlive: true } tip && tip.sceneObject.activeInHierarchy;
                    return code;
                },
            };
            return runner.Run(driver, new GameRunOptions
            {
                DataDir = DataDir, MaxFrames = frames, MaxFramesIsTheEnd = true,
                UpdateServer = UpdateServerChoice.Given, WebUrl = [server.Url.ToString()],
            });
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_file_list_altered_after_signing_stops_at_the_failure_prompt_and_installs_nothing()
    {
        Assert.Equal(ExitCodes.Success, Run(alterFileList: true, frames: 600));

        Assert.DoesNotContain("Game.OnInitOK", output.ToString());
        var errors = error.ToString();
        Assert.Contains("file.json does not match its signature", errors);
        Assert.Contains("下载FileJson全部失败", errors);
        AssertNothingInstalled();
    }

    [Fact]
    public void With_no_trusted_key_even_a_signed_tree_stops_at_the_failure_prompt()
    {
        Assert.Equal(ExitCodes.Success, Run(alterFileList: false, frames: 600, trustPublisher: false));

        Assert.DoesNotContain("Game.OnInitOK", output.ToString());
        var errors = error.ToString();
        Assert.Contains("ModuleConfig.txt cannot be checked: no content signing key is trusted", errors);
        Assert.Contains("下载配置文件全部失败", errors);
        AssertNothingInstalled();
    }

    void AssertNothingInstalled()
    {
        Assert.True(failurePromptShown, "the failure prompt is not shown");
        // The data folder holds the built-in content only: the unpacked files, no accepted list,
        // nothing of the served release.
        var builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var file in Directory.EnumerateFiles(DataDir, "*.unity3d", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(DataDir, file);
            Assert.True(File.Exists(Path.Combine(builtIn, key)), $"{key} is not built-in content");
            Assert.Equal(File.ReadAllBytes(Path.Combine(builtIn, key)), File.ReadAllBytes(file));
        }
        Assert.False(File.Exists(Path.Combine(DataDir, SignedContentRecord.FolderName, ModuleMD5File.FileName)));
        Assert.False(File.Exists(Path.Combine(DataDir, ModuleConfig.FileName)));
    }

    [Fact]
    public void The_same_tree_unaltered_is_verified_and_brings_the_content_up_to_date()
    {
        Assert.Equal(ExitCodes.Success, Run(alterFileList: false, frames: 20000));

        Assert.Contains("Game.OnInitOK", output.ToString());
        Assert.DoesNotContain("not verified", error.ToString());
        Assert.True(File.Exists(Path.Combine(DataDir, SignedContentRecord.FolderName, ModuleMD5File.FileName)));
        Assert.Equal("1.0.2", SignedContentRecord.LastVersion(DataDir + "/"));
    }
}
