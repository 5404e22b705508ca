using Fernwick.Commands;
using Fernwick.Engine;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>The runner's entry mode (what <c>fernwick play</c> runs in the window), driven headless.</summary>
public sealed class EntryScriptRunTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();

    public void Dispose() => folder.Dispose();

    string DataDir => Path.Combine(folder.Path, "data");

    int Run(int frames = 3)
    {
        using var driver = new HeadlessGameDriver();
        return new GameRunner(new CommandIO(output, error), "play").Run(driver,
            new GameRunOptions { DataDir = DataDir, MaxFrames = frames, MaxFramesIsTheEnd = true });
    }

    [Fact]
    public void The_built_in_core_bundle_and_start_up_module_reach_a_clean_data_folder_and_the_entry_script_runs()
    {
        Assert.Equal(ExitCodes.Success, Run());

        Assert.Equal("Main: the scripts are running\n", output.ToString().Replace("\r\n", "\n"));
        var provided = Path.Combine(DataDir, "base", "luacore.unity3d");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "base", "luacore.unity3d")), File.ReadAllBytes(provided));
        // With it the start-up module and the dependency table, and nothing else.
        string[] expected = [provided, Path.Combine(DataDir, "apk", "apkin.unity3d"), Path.Combine(DataDir, "dependency.json")];
        Assert.Equal(expected.Order(), Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).Where(f => !f.Contains("prefs", StringComparison.OrdinalIgnoreCase)).Order());
        Assert.Contains("the host is booted: 14 managers", error.ToString());
        Assert.DoesNotContain("[error]", error.ToString());
    }

    [Fact]
    public void A_core_bundle_already_in_the_data_folder_is_kept_and_an_entry_script_error_does_not_end_the_run()
    {
        var core = Path.Combine(DataDir, "base", "luacore.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(core)!);
        new AssetBundleBuilder("base/luacore.unity3d")
            .Add("Main.lua", "TextAsset", "function Main() print('own entry') error('entry broke') end"u8.ToArray())
            .BuildToFile(core);
        var before = File.ReadAllBytes(core);

        Assert.Equal(ExitCodes.Success, Run(frames: 5));

        Assert.Equal(before, File.ReadAllBytes(core));
        Assert.Equal("own entry\n", output.ToString().Replace("\r\n", "\n"));
        Assert.Contains("[error] the entry script failed: ", error.ToString());
        Assert.Contains("entry broke", error.ToString());
    }
}
