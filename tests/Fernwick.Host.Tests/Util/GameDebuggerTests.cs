/*
 * Checks the host's two ways of logging: console lines, which a switch silences together with the
 * engine log, and lines that GameDebugger writes to a size-capped file. The two have separate
 * switches. GameDebugger keeps its state in statics, so it is reset before and after each test. A
 * test that reads the log file first calls UnLoad or turns file logging off, so that pending lines
 * are on disk and the file is released.
 */
using System.Text.RegularExpressions;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so other tests in it cannot flip the
/// static switches halfway through.
/// </summary>
[Collection(ProcessLoggingCollection.Name)]
public sealed class GameDebuggerTests : IDisposable
{
    readonly TempFolder folder = new();

    public GameDebuggerTests() => GameDebugger.ResetForTests();

    public void Dispose()
    {
        GameDebugger.ResetForTests();
        folder.Dispose();
    }

    string LogFile => Path.Combine(folder.Path, GameDebugger.LogFileName);
    string RotatedFile => Path.Combine(folder.Path, GameDebugger.RotatedLogFileName);

    [Fact]
    public void TheConsoleSwitchSilencesTheHostAndTheEngineLog()
    {
        using var log = Log.Capture();

        Util.EnableLog(false);
        Util.Log("hidden info");
        Util.LogError("hidden error");
        Log.Warning("hidden engine line");
        Assert.False(Log.Enabled);

        Util.EnableLog(true);
        Util.Log("shown info");
        Util.LogWarning("shown warning");
        Util.LogError("shown error");

        // Comparing the whole list shows that the hidden lines were dropped, not held back and
        // delivered once the switch came on again.
        Assert.Equal(
            new[] { (LogLevel.Info, "shown info"), (LogLevel.Warning, "shown warning"), (LogLevel.Error, "shown error") },
            log.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void FileLinesAreWrittenOnlyWhileFileLoggingIsOn()
    {
        GameDebugger.LogFolder = folder.Path;

        Util.WriteLog("before");
        // UnLoad would write out a pending line, so the missing file proves that none was queued.
        GameDebugger.UnLoad();
        Assert.False(File.Exists(LogFile));

        Util.EnableWriteLog(true);
        Util.WriteLog("with stack");
        Util.WriteLogNoStackTrace("no stack");
        Util.WriteWarning("a warning");
        Util.WriteError("an error");
        Util.Log("console only");
        Util.EnableWriteLog(false);
        Util.WriteLog("after");

        var lines = File.ReadAllLines(LogFile);
        // Stack frames are written as indented "    at " lines below their entry; leaving them out
        // keeps one line per logged message. The console-only line must not be among the four.
        var entries = lines.Where(l => !l.StartsWith("    at ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, entries.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO\] with stack$", entries[0]);
        Assert.EndsWith(" [INFO] no stack", entries[1]);
        Assert.EndsWith(" [WARN] a warning", entries[2]);
        Assert.EndsWith(" [ERROR] an error", entries[3]);

        // The stack starts at the caller, not inside the logger.
        Assert.StartsWith("    at " + typeof(GameDebuggerTests).FullName + "." + nameof(FileLinesAreWrittenOnlyWhileFileLoggingIsOn), lines[1]);
        // The next entry follows directly, so no stack frames were written in between.
        var noStack = Array.IndexOf(lines, entries[1]);
        Assert.Equal(entries[2], lines[noStack + 1]);
    }

    [Fact]
    public void TheDefaultFolderIsLogsInTheDataFolder()
    {
        // LogFolder is left unset here, so the path has to come from the data folder of the
        // running engine.
        using var driver = new HeadlessDriver();
        HostSettings.ResetForTests();
        HostSettings.MarkLoadedForTests();
        try
        {
            driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
            driver.World.AppState.persistentDataPath = folder.Path;

            Util.EnableWriteLog(true);
            Util.WriteLogNoStackTrace("in the data folder");
            GameDebugger.UnLoad();

            var path = Path.Combine(folder.Path, "logs", GameDebugger.LogFileName);
            Assert.EndsWith(" [INFO] in the data folder\n", File.ReadAllText(path));
        }
        finally
        {
            HostSettings.ResetForTests();
        }
    }

    [Fact]
    public void TheFileIsCappedAndOneRotatedFileIsKept()
    {
        GameDebugger.LogFolder = folder.Path;
        GameDebugger.MaxFileBytes = 300;
        Util.EnableWriteLog(true);

        // A line takes 39 bytes: 23 for the time, 8 for " [INFO] ", 7 for the text and 1 for the
        // line end. At most 7 fit into 300 bytes, so 40 lines force several rotations and the two
        // files together keep 14 at most.
        for (var i = 0; i < 40; i++) Util.WriteLogNoStackTrace($"line {i:D2}");
        GameDebugger.UnLoad();

        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        Assert.InRange(new FileInfo(LogFile).Length, 1, 300);
        Assert.InRange(new FileInfo(RotatedFile).Length, 1, 300);
        var kept = File.ReadAllLines(RotatedFile).Concat(File.ReadAllLines(LogFile))
            .Select(l => int.Parse(Regex.Match(l, @"line (\d\d)$").Groups[1].Value)).ToArray();
        Assert.Equal(39, kept[^1]);
        // The rotated file followed by the current one must form an unbroken run of numbers, so no
        // line is lost or repeated at the switch between them.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.True(kept[0] > 0, "the oldest lines went with the earlier rotation");
    }

    [Fact]
    public void UnLoadFlushesAndALaterLineAppends()
    {
        GameDebugger.LogFolder = folder.Path;
        Util.EnableWriteLog(true);

        Util.WriteLogNoStackTrace("first");
        GameDebugger.UnLoad();
        Assert.EndsWith("first\n", File.ReadAllText(LogFile));

        // UnLoad closes the file but leaves file logging on, so this line opens it again and must
        // not overwrite the first.
        Util.WriteLogNoStackTrace("second");
        GameDebugger.UnLoad();

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("second", lines[1]);
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        GameDebugger.LogFolder = folder.Path;
        Util.EnableWriteLog(true);

        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 200; i++) GameDebugger.WriteLogNoStackTrace($"thread {thread} line {i}");
        });
        GameDebugger.UnLoad();

        var lines = File.ReadAllLines(LogFile);
        // 8 threads with 200 lines each; a torn or merged line would change the count or fail the
        // pattern below.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@" \[INFO\] thread \d line \d+$", l));
        // Cutting each line at "thread" removes the time stamp, which could otherwise make a
        // message written twice look like two different ones.
        Assert.Equal(1600, lines.Select(l => l[(l.IndexOf("thread", StringComparison.Ordinal))..]).Distinct().Count());
    }

    [Fact]
    public void AnUnwritableFolderLosesTheLineWithOneWarning()
    {
        // A plain file in the place of the parent folder makes creating the log folder fail
        // whatever rights the test runs with.
        var blocker = Path.Combine(folder.Path, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        GameDebugger.LogFolder = Path.Combine(blocker, "logs");
        Util.EnableWriteLog(true);
        using var log = Log.Capture();

        Util.WriteLogNoStackTrace("lost 1");
        Util.WriteLogNoStackTrace("lost 2");

        // Two lines are lost but only the first failure is reported, and neither call throws.
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("log file cannot be written", log.Messages(LogLevel.Warning)[0]);
    }
}
