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
/// test's own, which the run trusts: a tree spoiled after signing (or served to a host that trusts
/// no key) stops the run at the failure prompt with nothing of it installed; the same tree unspoiled
/// brings the content up to date.
/// </summary>
public sealed class SignedContentRunTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();
    readonly ContentSigningKey publisher = ContentSigningKey.Create();
    readonly ContentSigningKey stranger = ContentSigningKey.Create();

    // A file of the update that differs from the built-in content, so the update downloads it.
    const string UpdatedKey = "base/luacore.unity3d";

    public void Dispose()
    {
        publisher.Dispose();
        stranger.Dispose();
        folder.Dispose();
    }

    string DataDir => Path.Combine(folder.Path, "data");

    // Whether the update's failure prompt was on screen when the run ended.
    bool failurePromptShown;

    public enum Spoil { None, FileListAltered, ContentFileAltered, ConfigSignatureMissing, FileListSignedByAnotherKey, OlderThanAccepted, NoKeyTrusted }

    /// <summary>Stages the built update tree for <paramref name="server"/>, signs both manifests with the
    /// test's key and then spoils it as <paramref name="spoil"/> says.</summary>
    void StageSignedTree(ContentServer server, string prefix, Spoil spoil)
    {
        ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, server.Root, server.Url.ToString(), prefix, publisher);
        var root = Path.Combine(server.Root, prefix);
        var configPath = Path.Combine(root, ModuleConfig.FileName);
        var config = ModuleConfig.Parse(File.ReadAllText(configPath));
        var list = Path.Combine(root, config.resVersion, ModuleMD5File.FileName);
        var bytes = File.ReadAllBytes(list);
        File.WriteAllBytes(list + SignatureFile.Extension, ContentSignature.Sign(bytes, publisher));
        switch (spoil)
        {
            case Spoil.FileListAltered:
                var md5 = ModuleMD5File.Parse(Encoding.UTF8.GetString(bytes)).moduleDatas[UpdatedKey].md5;
                File.WriteAllBytes(list, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(md5, new string('0', md5.Length))));
                break;
            case Spoil.ContentFileAltered:
                var file = Path.Combine(root, config.resVersion, UpdatedKey);
                var content = File.ReadAllBytes(file);
                content[content.Length / 2] ^= 0x5a;
                File.WriteAllBytes(file, content);
                break;
            case Spoil.ConfigSignatureMissing:
                File.Delete(configPath + SignatureFile.Extension);
                break;
            case Spoil.FileListSignedByAnotherKey:
                File.WriteAllBytes(list + SignatureFile.Extension, ContentSignature.Sign(bytes, stranger));
                break;
            case Spoil.OlderThanAccepted:
                // An earlier start accepted a newer signed release; the server now offers the old one again.
                SignedContentRecord.RecordVersion(DataDir + "/", "1.0.3");
                break;
        }
    }

    int Run(Spoil spoil, int frames)
    {
        using var driver = new HeadlessGameDriver();
        driver.World.MakeCurrent();
        // The log shows why the update stopped (the boot switches it by this value).
        AppConst.isEnableLog = true;
        HostContext.For(driver.World).Settings.ContentKeys = spoil == Spoil.NoKeyTrusted ? TrustedKeys.None : new TrustedKeys([publisher.PublicKey]);
        var serverFolder = Path.Combine(folder.Path, "server");
        Directory.CreateDirectory(serverFolder);
        var server = ContentServer.StartAsync(serverFolder, port: 0).GetAwaiter().GetResult();
        try
        {
            StageSignedTree(server, Util.GetWebResUrl(""), spoil);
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

    public static TheoryData<Spoil, string, string> Spoils() => new()
    {
        { Spoil.FileListAltered, "file.json does not match its signature", "下载FileJson全部失败" },
        { Spoil.ContentFileAltered, UpdatedKey + " does not match its MD5 in the file list", "下载失败" },
        { Spoil.ConfigSignatureMissing, "ModuleConfig.txt has no signature", "下载配置文件全部失败" },
        { Spoil.FileListSignedByAnotherKey, $"file.json is signed with key", "下载FileJson全部失败" },
        { Spoil.OlderThanAccepted, "older than 1.0.3 accepted before", "下载配置文件全部失败" },
        { Spoil.NoKeyTrusted, "ModuleConfig.txt cannot be checked: no content signing key is trusted", "下载配置文件全部失败" },
    };

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_spoiled_release_stops_at_the_failure_prompt_and_installs_nothing(Spoil spoil, string problem, string failure)
    {
        Assert.Equal(ExitCodes.Success, Run(spoil, frames: 600));

        Assert.DoesNotContain("Game.OnInitOK", output.ToString());
        var errors = error.ToString();
        Assert.Contains(problem, errors);
        Assert.Contains(failure, errors);
        Assert.True(failurePromptShown, "the failure prompt is not shown");
        // A refused manifest leaves the built-in content only: the unpacked files, no accepted list,
        // nothing of the served release. A refused file leaves its built-in copy (the files of the
        // run before it are the signed release's own), and the update does not complete.
        var builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        var manifestRefused = spoil != Spoil.ContentFileAltered;
        foreach (var file in Directory.EnumerateFiles(DataDir, "*.unity3d", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(DataDir, file).Replace('\\', '/');
            if (!manifestRefused && key != UpdatedKey) continue;
            Assert.True(File.Exists(Path.Combine(builtIn, key)), $"{key} is not built-in content");
            Assert.Equal(File.ReadAllBytes(Path.Combine(builtIn, key)), File.ReadAllBytes(file));
        }
        Assert.Equal(!manifestRefused, File.Exists(Path.Combine(DataDir, SignedContentRecord.FolderName, ModuleMD5File.FileName)));
        Assert.False(File.Exists(Path.Combine(DataDir, ModuleConfig.FileName)));
    }

    [Fact]
    public void The_same_tree_unspoiled_is_verified_and_brings_the_content_up_to_date()
    {
        Assert.Equal(ExitCodes.Success, Run(Spoil.None, frames: 20000));

        Assert.Contains("Game.OnInitOK", output.ToString());
        Assert.DoesNotContain("not verified", error.ToString());
        Assert.True(File.Exists(Path.Combine(DataDir, SignedContentRecord.FolderName, ModuleMD5File.FileName)));
        Assert.Equal("1.0.2", SignedContentRecord.LastVersion(DataDir + "/"));
    }
}
