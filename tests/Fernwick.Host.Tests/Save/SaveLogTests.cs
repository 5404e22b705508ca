/*
 * Checks the save log kept by the static SaveFileDebugger: how entries and Lua stack lines are
 * formatted, when nothing is written, and how a log is continued, packed and deleted. As that
 * state is static, the constructor resets it and points it at a fresh temporary folder for each
 * test, and Dispose resets it again. Most tests set a file name, write entries and match the whole
 * file through Content.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Fernwick.Host.Tests.Save;

/// <summary>The save log of threads that run no world: these tests make no world, and no other test logs there.</summary>
public sealed class SaveLogTests : IDisposable
{
    /// <summary>
    /// Goes into the expected patterns right after the tag, with no space on either side, because
    /// entries are written that way.
    /// </summary>
    const string Time = @"\d\d-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}";

    readonly TempFolder folder = new();

    public SaveLogTests()
    {
        SaveFileDebugger.ResetForTests();
        SaveFileDebugger.LogFileDir = folder.Path + "/DebuggerLog/";
    }

    public void Dispose()
    {
        SaveFileDebugger.ResetForTests();
        folder.Dispose();
    }

    /// <summary>
    /// Unloads before reading, so that entries still held by the writer are in the file. A later
    /// WriteLog opens the log again.
    /// </summary>
    static string Content(string name)
    {
        SaveFileDebugger.Unload();
        return File.ReadAllText(SaveFileDebugger.GetPath(name));
    }

    [Theory]
    [InlineData("\tscripts/game/SaveMgr.lua:12: in function 'Save'", "SaveMgr:12:Save")]
    [InlineData("\t[C]: in ?", "\t[C]:in?")]
    [InlineData("\tmain.lua:3: in main chunk", "\tmain:3:inmainchunk")]
    [InlineData("a/b/c.lua:1: in function <a/b/c.lua:0>", "c:0>")]
    public void Stack_lines_are_cut_to_file_line_and_function(string line, string shortened)
    {
        Assert.Equal(shortened, SaveFileDebugger.ShortenStackLine(line));
    }

    [Fact]
    public void Entries_carry_a_tag_the_time_and_an_empty_line()
    {
        SaveFileDebugger.SetSaveFileName("p1");
        Assert.Equal("p1SFLog.log", SaveFileDebugger.LogFileName);
        SaveFileDebugger.WriteLog("saved level");
        // The 1 skips the first stack line, so "[C]: in ?" is missing from the expected text. The
        // next call has no traceback and leaves no entry at all.
        SaveFileDebugger.WriteLogLua("bad value\nstack traceback:\n\t[C]: in ?\n\tscripts/game/SaveMgr.lua:12: in function 'Save'", 1);
        SaveFileDebugger.WriteLogLua("one line only", 0);
        SaveFileDebugger.WriteLuaException("save failed", "attempt to index a nil value");
        SaveFileDebugger.WriteLog("with stack", EnableStack: true);

        var text = Content("p1");
        // Anchored at both ends, so an extra entry fails the match; Singleline lets .* run across
        // the lines of the C# stack.
        var expected = $@"^\[WI\] {Time}saved level\n\n" +
                       $@"\[WI\] {Time}bad value\nst:\nSaveMgr:12:Save\n\n" +
                       $@"\[WE\] {Time}save failed\nattempt to index a nil value\n\n" +
                       $@"\[WI\] {Time}with stack\n.*Entries_carry_a_tag.*\n\n$";
        Assert.Matches(new Regex(expected, RegexOptions.Singleline), text);
    }

    [Fact]
    public void Setting_the_same_name_again_continues_the_file()
    {
        SaveFileDebugger.SetSaveFileName("p2");
        SaveFileDebugger.WriteLog("first");
        SaveFileDebugger.SetSaveFileName("p2");
        // Setting the name closes the writer even when the name is unchanged; the next write
        // reopens the file and appends to it.
        Assert.Null(SaveFileDebugger.LogFileWriter);
        SaveFileDebugger.WriteLog("second");
        Assert.Matches(new Regex($@"^\[WI\] {Time}first\n\n\[WI\] {Time}second\n\n$"), Content("p2"));
    }

    [Fact]
    public void Nothing_is_written_while_off_or_without_a_name()
    {
        SaveFileDebugger.WriteLog("no name yet");
        SaveFileDebugger.EnableSave = false;
        SaveFileDebugger.SetSaveFileName("p3");
        SaveFileDebugger.WriteLog("switched off");
        SaveFileDebugger.WriteLuaException("switched off", null);
        // The folder itself must be missing: it is created only when an entry is really written.
        Assert.False(Directory.Exists(SaveFileDebugger.LogFileDir));
        Assert.False(SaveFileDebugger.ExistSaveLogData("p3"));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_drops_entries_quietly()
    {
        // A plain file takes the place of the parent folder, so the log folder cannot be created;
        // WriteLog must return without throwing and leave no writer.
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        SaveFileDebugger.LogFileDir = folder.File("blocker") + "/DebuggerLog/";
        SaveFileDebugger.SetSaveFileName("p4");
        SaveFileDebugger.WriteLog("lost");
        Assert.Null(SaveFileDebugger.LogFileWriter);
    }

    [Fact]
    public void The_log_is_handed_over_compressed_and_can_be_deleted()
    {
        SaveFileDebugger.SetSaveFileName("p5");
        SaveFileDebugger.WriteLog("still buffered");
        Assert.True(SaveFileDebugger.ExistSaveLogData("p5"));
        // Called with the writer still open, so the entry just written has to reach the packed
        // bytes without an Unload here.
        var packed = SaveFileDebugger.GetSaveLogData("p5");
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        Assert.Matches(new Regex($@"^\[WI\] {Time}still buffered\n\n$"), reader.ReadToEnd());

        SaveFileDebugger.DeleteSaveLogData("p5");
        Assert.False(SaveFileDebugger.ExistSaveLogData("p5"));
        Assert.Throws<FileNotFoundException>(() => SaveFileDebugger.GetSaveLogData("p5"));
        // The name is still set after the deletion, so this write starts a new file, and the
        // anchored pattern shows that the old entry is gone.
        SaveFileDebugger.WriteLog("a new file");
        Assert.Matches(new Regex($@"^\[WI\] {Time}a new file\n\n$"), Content("p5"));
    }
}
