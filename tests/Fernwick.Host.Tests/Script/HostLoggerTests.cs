/*
 * Checks that a world's log lines land in the logs folder under its own data path and are on disk
 * once the world ends. Each test sets platform and data path on a new HeadlessDriver, turns
 * writing on, logs through Util and reads the file back. Util takes no world argument and serves
 * the current one, so the order of creating worlds and calling MakeCurrent decides which file gets
 * a line.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The logger of each world's host: its own switches and its own file in its own data folder.</summary>
public sealed class HostLoggerTests
{
    static string LogText(TempFolder folder) =>
        File.ReadAllText(Path.Combine(folder.Path, "logs", GameDebugger.LogFileName));

    [Fact]
    public void EachWorldLogsToItsOwnDataFolderAndItsFileIsCompleteWhenTheWorldEnds()
    {
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        var a = new HeadlessDriver();
        a.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        a.World.AppState.persistentDataPath = folderA.Path;
        HostSettings.MarkLoadedForTests();
        HostBoot.Boot();
        Util.EnableWriteLog(true);
        Util.WriteLogNoStackTrace("line of a");

        var b = new HeadlessDriver();
        b.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        b.World.AppState.persistentDataPath = folderB.Path;
        HostSettings.MarkLoadedForTests();
        HostBoot.Boot();
        Assert.False(GameDebugger.IsWriteLogEnabled);   // b's logger is not a's
        Util.EnableWriteLog(true);
        Util.WriteLogNoStackTrace("line of b");

        b.Dispose();
        // Creating b made it the current world, so a has to be made current again before its
        // second line.
        a.World.MakeCurrent();
        Util.WriteLogNoStackTrace("second line of a");
        a.Dispose();

        // Cuts each line after its first "] " to compare the bare messages.
        Assert.Equal(["line of a", "second line of a"], LogText(folderA).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.EndsWith("] line of b\n", LogText(folderB));
    }

    [Fact]
    public void AWorldThatQuitsFlushesItsLogWithoutABoot()
    {
        using var folder = new TempFolder();
        using var driver = new HeadlessDriver();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = folder.Path;
        Util.EnableWriteLog(true);
        Util.WriteLogNoStackTrace("before quitting");

        // The file is read while the driver is still alive, so the flush must come from Quit, not
        // from Dispose.
        Application.Quit();

        Assert.EndsWith("] before quitting\n", LogText(folder));
    }
}
