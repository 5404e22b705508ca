using Fernwick.Commands;
using Fernwick.Content;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Manifests;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>
/// The game manager's boot sequence as the game's own run drives it (headless, from a clean data
/// folder), against update server trees served on loopback: the build's tree, a copy with a newer
/// app version, and a tree built here whose start-up UI module changed.
/// </summary>
public sealed class BootSequenceTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();

    public void Dispose() => folder.Dispose();

    string DataDir => Path.Combine(folder.Path, "data");

    string[] Printed => Lines(output.ToString());

    string[] Logged => Lines(error.ToString());

    static string[] Lines(string text) => text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A headless driver that lets a test act on the world before chosen frames.</summary>
    sealed class SteppedDriver(Action<int, World> beforeFrame) : IGameDriver
    {
        readonly HeadlessGameDriver inner = new();
        int frame;

        public World World => inner.World;

        public bool Step()
        {
            beforeFrame(frame++, World);
            return inner.Step();
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>Runs the game's own boot against <paramref name="serverUrl"/> for at most
    /// <paramref name="frames"/> frames (headless frames wait a millisecond while requests are pending,
    /// so the cap bounds the update's real time); <paramref name="atEnd"/> sees the world before it goes.</summary>
    int Run(string? serverUrl, int frames, Action<int, World>? beforeFrame = null, Action? atEnd = null)
    {
        using var driver = new SteppedDriver(beforeFrame ?? ((_, _) => { }));
        // The boot's log lines are part of what is checked: switch them on as a debug build would.
        driver.World.MakeCurrent();
        AppConst.isEnableLog = true;
        // The trees served here are staged (and built) by the test unsigned; signed content has tests of its own.
        Fernwick.Host.HostContext.Current.Settings.AllowUnsignedContent = true;
        var runner = new GameRunner(new CommandIO(output, error), "play")
        {
            Finish = code =>
            {
                atEnd?.Invoke();
                return code;
            },
        };
        return runner.Run(driver, new GameRunOptions
        {
            DataDir = DataDir,
            MaxFrames = frames,
            MaxFramesIsTheEnd = true,
            UpdateServer = serverUrl is null ? UpdateServerChoice.Offline : UpdateServerChoice.Given,
            WebUrl = serverUrl is null ? [] : [serverUrl],
        });
    }

    /// <summary>The folder the host asks for under its server address on this platform.</summary>
    static string Prefix
    {
        get
        {
            using var headless = new HeadlessDriver();
            headless.World.MakeCurrent();
            return Util.GetWebResUrl("");
        }
    }

    [Fact]
    public void A_first_start_updates_from_the_server_and_reaches_the_entry_point_with_the_funnel_cached_in_order()
    {
        using var server = LocalUpdateServer.Start(LocalUpdateServer.DefaultTree, Prefix);
        string[] cached = [];

        Assert.Equal(ExitCodes.Success, Run(server.Url, 20000, atEnd: () => cached = [.. DotManager.Instance.eventNames]));

        Assert.Contains(Printed, l => l.StartsWith("Game.OnInitOK", StringComparison.Ordinal));
        var logged = Logged;
        Assert.Contains(logged, l => l.Contains("需要更新 2 是否需要重启 False", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains("重启游戏", StringComparison.Ordinal));
        // No attribution service answers on the desktop: every funnel event waits in the cache, in
        // the order of the chain (the download starts before its prompt event is sent).
        Assert.Equal(
            ["af_Gamestart", "af_DownloadConfigFiles", "af_CheckUpdate", "af_ResourceCompare",
             "af_UpdateStart", "af_UpdateTips", "af_UpdateEnd", "af_LuaStart"],
            cached.Where(e => e != "af_ResourceDecompression").ToArray());
        Assert.Contains("\"resVersion\":\"1.0.2\"", File.ReadAllText(Path.Combine(DataDir, ModuleConfig.FileName)).Replace(" ", ""));
    }

    [Fact]
    public void A_remote_app_version_above_the_installed_one_stops_at_the_update_prompt_and_no_script_starts()
    {
        using var server = LocalUpdateServer.Start(LocalUpdateServer.DefaultTree, Prefix);
        var configPath = Path.Combine(server.Root, Prefix, ModuleConfig.FileName);
        var config = ModuleConfig.Parse(File.ReadAllText(configPath));
        config.appVersion = "1.0.26";
        File.WriteAllBytes(configPath, config.ToJsonBytes());
        string[] cached = [];

        Assert.Equal(ExitCodes.Success, Run(server.Url, 600, atEnd: () => cached = [.. DotManager.Instance.eventNames]));

        Assert.Empty(Printed);
        Assert.DoesNotContain(Logged, l => l.Contains("需要更新", StringComparison.Ordinal));
        Assert.DoesNotContain("af_CheckUpdate", cached);
        Assert.DoesNotContain("af_LuaStart", cached);
        // Nothing of the newer content was fetched: the data folder keeps the built-in set.
        Assert.False(File.Exists(Path.Combine(DataDir, ModuleConfig.FileName)));
    }

    [Fact]
    public void An_update_that_replaces_the_start_up_module_rebuilds_the_start_up_ui_once_and_then_starts_the_scripts()
    {
        var tree = BuildTreeWithChangedStartUpModule();
        using var server = LocalUpdateServer.Start(tree, Prefix);

        Assert.Equal(ExitCodes.Success, Run(server.Url, 20000));

        var logged = Logged;
        Assert.Single(logged, l => l.Contains("需要更新 2 是否需要重启 True", StringComparison.Ordinal));
        Assert.Single(logged, l => l.Contains("重启游戏", StringComparison.Ordinal));
        Assert.Single(Printed, l => l.StartsWith("Game.OnInitOK", StringComparison.Ordinal));
        var served = Path.Combine(tree, "1.0.2", APKInModulePath);
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(Path.Combine(DataDir, APKInModulePath)));
    }

    const string APKInModulePath = "apk/apkin.unity3d";

    public static TheoryData<string> BootStates => new() { "stopped at the failure prompt", "scripts running" };

    [Theory]
    [MemberData(nameof(BootStates))]
    public void Pause_and_quit_reach_the_scripts_only_once_the_entry_point_was_called(string state)
    {
        var started = state == "scripts running";
        using var server = started ? LocalUpdateServer.Start(LocalUpdateServer.DefaultTree, Prefix) : null;
        var frames = started ? 20000 : 300;
        var listening = false;
        Run(server?.Url, frames, beforeFrame: (frame, world) =>
        {
            // Once the boot has settled (at the failure prompt, or past the entry point), the
            // scripts get their own pause and quit handlers, and the application is paused and resumed.
            var settled = started ? Printed.Any(l => l.StartsWith("Game.OnInitOK", StringComparison.Ordinal)) : frame == frames - 10;
            if (listening || !settled) return;
            listening = true;
            var vm = SceneObject.Find(Facade.GameManagerObjectName)!.GetComponent<LuaManager>()!.lua!;
            vm.DoString("""
                function OnApplicationPause_Lua(paused) print("pause " .. tostring(paused)) end
                function OnApplicationQuit() print("quit") end
                """);
            world.AppState.SetPaused(true);
            world.AppState.SetPaused(false);
            world.AppState.Quit(0);
        });

        Assert.True(listening);
        var reached = Printed.Where(l => l is "pause true" or "pause false" or "quit").ToArray();
        Assert.Equal(started ? ["pause true", "pause false", "quit"] : [], reached);
    }

    /// <summary>Builds an update tree (content 1.0.2) from the sample content with one image of the
    /// start-up module changed, so its bundle differs from the built-in one.</summary>
    string BuildTreeWithChangedStartUpModule()
    {
        var source = Path.Combine(folder.Path, "source");
        CopyFolder(RepositoryPaths.SampleContent, source);
        CopyFolder(Path.Combine(RepositoryPaths.Root, "content", "sample-update"), source);
        var images = Path.Combine(source, "apk", "apkin", "images");
        File.Copy(Path.Combine(images, "btn_orange.png"), Path.Combine(images, "btn_green.png"), overwrite: true);
        var output = Path.Combine(folder.Path, "built");
        ContentBuilder.Build(new ContentBuildOptions { SourcePath = source, OutputPath = output, ResVersion = "1.0.2" });
        return Path.Combine(output, ContentBuilder.ServerFolder);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }
}
