using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>
/// A save path that names no regular file (a FIFO, a folder, a device) is never opened for reading:
/// Init returns at once with the store in error, and nothing at the path is replaced.
/// </summary>
public class SaveNonRegularFileTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public enum NotRegular { Fifo, Folder, LinkToDevice }

    /// <summary>Makes the non-regular file at <paramref name="path"/>; false where the system has none.</summary>
    static bool Make(NotRegular kind, string path)
    {
        switch (kind)
        {
            case NotRegular.Folder:
                Directory.CreateDirectory(path);
                return true;
            case NotRegular.Fifo:
                return !OperatingSystem.IsWindows() && SaveTestFiles.RunTool("mkfifo", $"\"{path}\"") is { Code: 0 };
            default:
                if (OperatingSystem.IsWindows()) return false;
                File.CreateSymbolicLink(path, "/dev/null");
                return true;
        }
    }

    /// <summary>Runs <paramref name="act"/> on a thread of its own and fails when it does not return in
    /// time; a FIFO is then opened for writing, so a reader stuck on it comes free.</summary>
    static void WithinPatience(string path, Action act)
    {
        var run = Task.Factory.StartNew(act, TaskCreationOptions.LongRunning);
        if (run.Wait(Patience)) return;
        using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.Fail($"{path} held the call for more than {Patience.TotalSeconds} s");
    }

    [Theory]
    [InlineData(NotRegular.Fifo)]
    [InlineData(NotRegular.Folder)]
    [InlineData(NotRegular.LinkToDevice)]
    public void A_save_path_that_is_no_regular_file_is_a_failed_load(NotRegular kind)
    {
        using var files = new SaveTestFiles();
        var main = files.MainFile();
        if (!Make(kind, main)) return;
        files.WriteSave(files.TempFile(), "------\nT\n1\nn\n7\n\n------\n");

        using var log = Log.Capture();
        var store = files.Store();
        WithinPatience(main, store.Init);
        Assert.True(store.IsError());
        Assert.True(log.Contains(LogLevel.Error, "not a file"));

        byte[]? data = [];
        WithinPatience(main, () => data = store.GetSaveData());
        Assert.Null(data);
        WithinPatience(main, () => Assert.ThrowsAny<IOException>(() => store.GetSaveFileTime()));

        // Neither the load (from the temporary file) nor an automatic save replaced it.
        var table = Loaded(store, "T", ["n"], [N]);
        Assert.Empty(table.dataList);
        Add(table, 9);
        store.CheckAutoSave(100);
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal(kind switch { NotRegular.Fifo => PathKind.Fifo, NotRegular.Folder => PathKind.Folder, _ => PathKind.Device }, FileKind.Of(main));
        Assert.True(kind != NotRegular.LinkToDevice || new FileInfo(main).LinkTarget == "/dev/null");
        Assert.True(File.Exists(files.TempFile()));
    }

    [Fact]
    public void A_temporary_file_that_is_a_fifo_is_passed_over()
    {
        using var files = new SaveTestFiles();
        if (!Make(NotRegular.Fifo, files.TempFile())) return;
        var store = files.Store();
        WithinPatience(files.TempFile(), store.Init);
        Assert.False(store.IsError());
    }
}
