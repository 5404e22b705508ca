using Fernwick.Commands;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>The runner's entry mode (what <c>fernwick play</c> runs in the window), driven headless:
/// the boot sequence unpacks the built-in content (1.0.1), brings the content up to date from the
/// update server and hands over to the scripts.</summary>
public sealed class EntryScriptRunTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();

    public void Dispose() => folder.Dispose();

    string DataDir => Path.Combine(folder.Path, "data");

    /// <summary>Headless frames wait a millisecond while requests are pending, so the cap is a
    /// generous bound on the update's real time.</summary>
    int Run(int frames, UpdateServerChoice server)
    {
        using var driver = new HeadlessGameDriver();
        return new GameRunner(new CommandIO(output, error), "play").Run(driver,
            new GameRunOptions { DataDir = DataDir, MaxFrames = frames, MaxFramesIsTheEnd = true, UpdateServer = server });
    }

    string[] Printed => output.ToString().Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void From_a_clean_data_folder_the_run_unpacks_updates_from_the_local_server_and_reaches_the_entry_point()
    {
        Assert.Equal(ExitCodes.Success, Run(20000, UpdateServerChoice.LocalUnlessConfigured));

        var printed = Printed;
        Assert.True(printed.Length >= 3, error.ToString());
        Assert.Equal("Main: the scripts are running", printed[0]);
        Assert.Contains(printed, l => l.StartsWith("Game.OnInitOK", StringComparison.Ordinal));
        Assert.Contains(printed, l => l.StartsWith("Garden: the first screen is up (content 1.0.2)", StringComparison.Ordinal));
        Assert.Contains("\"resVersion\":\"1.0.2\"", File.ReadAllText(Path.Combine(DataDir, "ModuleConfig.txt")).Replace(" ", ""));
        var served = Path.Combine(AppContext.BaseDirectory, "UpdateContent", "server", "1.0.2", "base", "luacore.unity3d");
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(Path.Combine(DataDir, "base", "luacore.unity3d")));
        Assert.DoesNotContain("[error]", error.ToString());
    }

    [Fact]
    public void An_offline_run_stops_at_the_failure_prompt_with_the_built_in_content_unpacked_and_no_script_started()
    {
        Assert.Equal(ExitCodes.Success, Run(300, UpdateServerChoice.Offline));

        Assert.Empty(Printed);
        Assert.True(File.Exists(Path.Combine(DataDir, "apk", "apkin.unity3d")));
        Assert.True(File.Exists(Path.Combine(DataDir, "dependency.json")));
        Assert.False(File.Exists(Path.Combine(DataDir, "ModuleConfig.txt")));
    }
}
