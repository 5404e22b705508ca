/*
 * Tests a single store through its life: creating and loading tables, explicit and automatic
 * saves, failed writes and the time stamp of the file. Save starts a write held in saveTask, so a
 * test calls SaveNow, or Save followed by WaitForWrite, before it reads the file. Expected files
 * are put together with Block and Text and compared as whole texts, which fixes the order of
 * blocks as well as their content. Where nothing should be written, the tests compare saveTask
 * itself or check that no file exists.
 */
using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

public class SaveStoreTests
{
    /// <summary>
    /// Text of a table with the single number column n: Block("T", 4) gives the separator, T, the
    /// column count 1, n, 4 and an empty line.
    /// </summary>
    static string Block(string name, params double[] values) =>
        $"------\n{name}\n1\nn\n" + string.Concat(values.Select(v => SaveNumberText.Format(v) + "\n")) + "\n";

    /// <summary>
    /// Adds the closing separator after the last block; with no blocks, the text is that separator
    /// alone.
    /// </summary>
    static string Text(params string[] blocks) => string.Concat(blocks) + "------\n";

    [Fact]
    public void A_fresh_install_loads_nothing_and_a_save_reads_back()
    {
        using var files = new SaveTestFiles();
        var store = files.Loaded();
        Assert.True(store.isInit);
        Assert.False(store.IsError() || store.ExistSave());
        Assert.Null(store.GetSaveData());

        var table = Create(store, "T", ["n", "s"], [N, S]);
        Add(table, 1, "one");
        Add(table, 2.5, "two");
        var before = Util.GetTimeStampLong();
        SaveTestFiles.SaveNow(store);
        var after = Util.GetTimeStampLong();

        Assert.True(store.ExistSave());
        Assert.False(File.Exists(files.TempFile()));
        Assert.Equal(File.ReadAllBytes(files.MainFile()), store.GetSaveData());
        // The stamp is taken during the save, so it has to lie between the clock readings before
        // and after it.
        Assert.InRange(store.GetSaveFileTime(), before, after);
        Assert.Equal(Text("------\nT\n2\nn\ns\n1&one\n2.5&two\n\n"), SaveTestFiles.TextOf(files.MainFile()));

        var again = files.Loaded();
        AssertRows(Loaded(again, "T", ["n", "s"], [N, S]), [1.0, "one"], [2.5, "two"]);
        Assert.Equal(File.ReadAllBytes(files.MainFile()), again.GetSaveData());
    }

    /// <summary>
    /// An explicit save writes even when no table has changed, unlike an automatic one. The old
    /// stamp of 1000 makes the new one easy to tell apart.
    /// </summary>
    [Fact]
    public void Saving_with_nothing_changed_writes_a_complete_file_with_a_new_stamp()
    {
        using var files = new SaveTestFiles();
        var text = Text(Block("T", 4));
        files.WriteSave(files.MainFile(), text, stamp: "1000");
        var store = files.Loaded();
        Loaded(store, "T", ["n"], [N]);
        Assert.Equal(1000, store.GetSaveFileTime());
        SaveTestFiles.SaveNow(store);
        Assert.True(store.GetSaveFileTime() > 1000);
        Assert.Equal(text, SaveTestFiles.TextOf(files.MainFile()));
    }

    [Fact]
    public void Blocks_no_table_claims_are_written_back_in_stored_order()
    {
        using var files = new SaveTestFiles();
        files.WriteSave(files.MainFile(), Text(Block("X", 1), Block("A", 2), Block("Y", 3), Block("B", 4), Block("Z", 5)));
        var store = files.Loaded();
        var a = Loaded(store, "A", ["n"], [N]);
        Add(a, 20);
        Create(store, "B", ["n"], [N]); // created, never loaded
        Create(store, "C", ["n"], [N]);
        store.DeleteFile("Z");

        using var log = Log.Capture();
        SaveTestFiles.SaveNow(store);
        Assert.True(log.Contains(LogLevel.Error, " 严重错误 尝试写入未读取的数据B"));
        // Loaded and new tables come first, here A and C. The blocks without a loaded table follow
        // in stored order: X, Y and also B, whose old content is kept because the table created
        // under that name never read it. Z is gone because it was deleted.
        Assert.Equal(Text(Block("A", 2, 20), Block("C"), Block("X", 1), Block("Y", 3), Block("B", 4)), SaveTestFiles.TextOf(files.MainFile()));
    }

    /// <summary>
    /// Forty saves are started without waiting in between, so several writes may be pending at
    /// once. If an older one landed last, the file would end with a number below 40.
    /// </summary>
    [Fact]
    public void Saves_in_quick_succession_reach_the_file_in_order()
    {
        using var files = new SaveTestFiles();
        var store = files.Loaded();
        var table = Create(store, "T", ["n"], [N]);
        var id = Add(table, 0);
        for (var i = 1; i <= 40; i++)
        {
            table.Update(id, 0, i);
            store.Save();
        }
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal(Text(Block("T", 40)), SaveTestFiles.TextOf(files.MainFile()));
        Assert.Equal(File.ReadAllBytes(files.MainFile()), store.GetSaveData());
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_next_save_runs_normally()
    {
        using var files = new SaveTestFiles();
        var store = files.Loaded();
        var table = Create(store, "T", ["n"], [N]);
        var id = Add(table, 1);
        SaveTestFiles.SaveNow(store);
        var good = File.ReadAllBytes(files.MainFile());

        // A folder in the temporary file's place makes the write fail.
        Directory.CreateDirectory(files.TempFile());
        table.Update(id, 0, 2);
        using (var log = Log.Capture())
        {
            SaveTestFiles.SaveNow(store);
            Assert.True(log.Contains(LogLevel.Error, "failed"));
        }
        Assert.Equal(good, File.ReadAllBytes(files.MainFile()));
        // The image in memory must match the file on disk, so a failed write may not replace it
        // either.
        Assert.Equal(good, store.GetSaveData());

        Directory.Delete(files.TempFile());
        SaveTestFiles.SaveNow(store);
        // The value 2 from the failed save is still in the table, and the next save writes it.
        Assert.Equal(Text(Block("T", 2)), SaveTestFiles.TextOf(files.MainFile()));
    }

    [Fact]
    public void A_store_without_a_folder_saves_nothing()
    {
        var store = new SaveFileManager("loose");
        store.Init();
        Create(store, "T", ["n"], [N]);
        using var log = Log.Capture();
        store.Save();
        Assert.True(log.Contains(LogLevel.Error, "no folder"));
        Assert.Null(store.saveTask);
        Assert.False(store.ExistSave());
        Assert.Null(store.GetSaveData());
    }

    [Fact]
    public void Automatic_saving_counts_unscaled_time_and_saves_only_changes()
    {
        using var files = new SaveTestFiles();
        var store = files.Store();
        store.SetAutoTime(2.7f);
        // The interval is cut to whole seconds: 2.7 becomes 2, not 3.
        Assert.Equal(2, store.autoTime);
        var table = Create(store, "T", ["n"], [N]);
        store.CheckAutoSave(5);
        Assert.False(store.ExistSave()); // nothing before Init

        store.Init();
        // The 5 seconds passed before Init do not count, or this step would already save. 1.5
        // stays below the interval of 2, and the next 0.5 reaches it.
        store.CheckAutoSave(1.5f);
        Assert.False(store.ExistSave());
        store.CheckAutoSave(0.5f); // a new table counts as changed
        SaveTestFiles.WaitForWrite(store);
        Assert.True(store.ExistSave());

        // A new write would put another task in saveTask, so finding the same object again proves
        // that none was started, even after ImmediatelyFrameSave.
        var writes = store.saveTask;
        store.ImmediatelyFrameSave();
        store.CheckAutoSave(0.01f);
        Assert.Same(writes, store.saveTask); // nothing changed: nothing written

        Add(table, 3);
        store.isAutoSaveFile = false;
        store.CheckAutoSave(10);
        Assert.Same(writes, store.saveTask);
        store.isAutoSaveFile = true;
        store.CheckAutoSave(2);
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal(Text(Block("T", 3)), SaveTestFiles.TextOf(files.MainFile()));
    }

    /// <summary>
    /// NaN stands for "the current time", which cannot be written as a fixed number. The last stamp
    /// consists of digits only but exceeds the range of a long, and it is treated like text that is
    /// no number.
    /// </summary>
    public static TheoryData<string, double> FileHeads => new()
    {
        { "1700000000123", 1700000000123 },
        { "", double.NaN },       // marker first: now
        { "12ab", double.NaN },   // no number: now
        { "99999999999999999999", double.NaN },
    };

    [Theory]
    [MemberData(nameof(FileHeads))]
    public void The_file_time_is_the_stamp_before_the_marker(string stamp, double expected)
    {
        using var files = new SaveTestFiles();
        files.WriteSave(files.MainFile(), Text(), stamp);
        var store = files.Store();
        var before = Util.GetTimeStampNumber();
        double[] times = [store.GetSaveFileTime(), store.GetSaveFileTime("save")];
        var after = Util.GetTimeStampNumber();
        foreach (var time in times)
        {
            if (double.IsNaN(expected)) Assert.InRange(time, before, after);
            else Assert.Equal(expected, time);
        }
    }

    [Fact]
    public void The_file_time_of_an_empty_or_missing_file()
    {
        using var files = new SaveTestFiles();
        var store = files.Store();
        Assert.Throws<FileNotFoundException>(() => store.GetSaveFileTime());
        Assert.Throws<FileNotFoundException>(() => store.GetSaveFileTime("other"));
        File.WriteAllBytes(files.MainFile(), []);
        // The lower bound is read after the call, so the current time alone would be too late; the
        // margin is 60,000 milliseconds.
        Assert.InRange(store.GetSaveFileTime(), Util.GetTimeStampNumber() - 60_000, Util.GetTimeStampNumber());
        // Existing is enough: an empty file counts as a save here.
        Assert.True(store.ExistSave("save"));
        Assert.False(store.ExistSave("other"));
    }
}
