using Fernwick.Commands;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>The game's own run, headless, with its update server given (as <c>--web-url</c> gives it)
/// and that server nginx serving the build's update tree: the whole update is fetched from a static
/// web server, as in production.</summary>
public sealed class NginxUpdateRunTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();

    public void Dispose() => folder.Dispose();

    [NginxFact]
    public void A_first_start_against_nginx_downloads_the_update_and_reaches_the_entry_point()
    {
        var root = Path.Combine(folder.Path, "root");
        Directory.CreateDirectory(root);
        using var nginx = NginxServer.Start(root);
        using (var key = Fernwick.Signing.ContentSigningKey.Load(UpdateServerSetup.DevelopmentSigningKeyPath))
            ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, root, nginx.Url, PlatformFolder(), key);
        var dataDir = Path.Combine(folder.Path, "data");

        using var driver = new HeadlessGameDriver();
        var code = new GameRunner(new CommandIO(output, error), "play").Run(driver, new GameRunOptions
        {
            DataDir = dataDir,
            MaxFrames = 20000,
            MaxFramesIsTheEnd = true,
            UpdateServer = UpdateServerChoice.Given,
            WebUrl = [nginx.Url],
        });

        Assert.Equal(ExitCodes.Success, code);
        Assert.Contains(output.ToString().Split('\n'), l => l.StartsWith("Game.OnInitOK", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", error.ToString());
        // Every file of the served list is installed byte for byte.
        var content = Path.Combine(root, PlatformFolder(), "1.0.2");
        var list = ModuleMD5File.Parse(File.ReadAllText(Path.Combine(content, "file.json")));
        Assert.NotEmpty(list.moduleDatas);
        foreach (var name in list.moduleDatas.Keys)
            Assert.True(File.ReadAllBytes(Path.Combine(content, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dataDir, name))), name);
        Assert.Contains("\"resVersion\":\"1.0.2\"", File.ReadAllText(Path.Combine(dataDir, ModuleConfig.FileName)).Replace(" ", ""));
    }

    /// <summary>The folder the host asks for under its server address on this platform ("" on the desktop).</summary>
    static string PlatformFolder()
    {
        using var headless = new HeadlessDriver();
        headless.World.MakeCurrent();
        return Util.GetWebResUrl("");
    }
}
