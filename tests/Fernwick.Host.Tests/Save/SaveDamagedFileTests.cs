using System.IO.Compression;
using System.Text;
using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>
/// Save files a store must refuse instead of reading part of them: the store enters the error state,
/// automatic saving leaves the file on disk byte for byte as it was, and Init returns.
/// </summary>
public class SaveDamagedFileTests
{
    /// <summary>A save image whose gzip body holds exactly <paramref name="text"/>'s bytes.</summary>
    static byte[] ImageOfBytes(byte[] text, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes("1700000000000" + SaveFileManager.ysConst));
        using (var gzip = new GZipStream(file, level, leaveOpen: true)) gzip.Write(text);
        return file.ToArray();
    }

    /// <summary>Loads the folder's store with a table T of one NUMBER column n, lets an automatic save
    /// run, and checks that the store is in error and the main file kept its bytes.</summary>
    static SaveFileManager AssertRefused(SaveTestFiles files, byte[] image, string logFragment)
    {
        File.WriteAllBytes(files.MainFile(), image);
        using var log = Log.Capture();
        var store = files.Loaded();
        Assert.True(store.IsError());
        Assert.True(log.Contains(LogLevel.Error, logFragment), "no error line naming: " + logFragment);
        var table = Loaded(store, "T", ["n"], [N]);
        Add(table, 9);
        store.CheckAutoSave(100);
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal(image, File.ReadAllBytes(files.MainFile()));
        return store;
    }

    public static TheoryData<string> TextsWithoutTheirEnd => new()
    {
        "------\nA\n1\nn\n5\n\n------\nT\n1\nn\n7\n8\n",
        "------\nA\n1\nn\n5\n\n------\nT\n1\nn\n7\n8\n\n",
        "------\r\nA\r\n1\r\nn\r\n5\r\n\r\n------\r\nT\r\n1\r\nn\r\n7\r\n",
        "------\nT\n1\nn\n7\n------x\n",
        "------\nT\n1\nn\n7\nx------\n",
        "------\nT",
    };

    [Theory]
    [MemberData(nameof(TextsWithoutTheirEnd))]
    public void A_text_that_stops_before_its_closing_separator_is_a_damaged_file(string text)
    {
        using var files = new SaveTestFiles();
        AssertRefused(files, ImageOfBytes(SaveTestFiles.Utf8.GetBytes(text)), "does not end with the line \"------\"");
    }

    [Theory]
    [InlineData("------\nT\n1\nn\n7\n\n------\n")]
    [InlineData("------\r\nT\r\n1\r\nn\r\n7\r\n\r\n------\r\n")]
    [InlineData("------\rT\r1\rn\r7\r------")]
    [InlineData("------\nT\n1\nn\n7\n------\n\n\n")]
    [InlineData("------\n")]
    public void A_text_that_ends_with_its_separator_loads_whole(string text)
    {
        using var files = new SaveTestFiles();
        files.WriteSave(files.MainFile(), text);
        var store = files.Loaded();
        Assert.False(store.IsError());
        var table = Loaded(store, "T", ["n"], [N]);
        Assert.Equal(text.Contains('7') ? [7.0] : Array.Empty<double>(), table.dataList.Select(r => (double)r.GetValue(0)!));
    }

    [Fact]
    public void A_text_that_is_not_valid_utf8_is_refused_rather_than_rewritten()
    {
        using var files = new SaveTestFiles();
        byte[] text = [.. "------\nT\n1\nn\n7\n\n------\nW\n1\ns\nab"u8, 0xFF, 0xC3, .. "cd\n\n------\n"u8];
        AssertRefused(files, ImageOfBytes(text), "not valid UTF-8 (at byte 31)");
    }

    [Fact]
    public void Text_in_any_script_round_trips_byte_for_byte()
    {
        using var files = new SaveTestFiles();
        var text = "------\nW\n1\ns\n存档 ✓ 🌱 é\n\n------\n";
        files.WriteSave(files.MainFile(), text);
        var store = files.Loaded();
        var table = Loaded(store, "W", ["s"], [S]);
        Assert.Equal("存档 ✓ 🌱 é", table.dataList[0].GetValue(0));
        SaveTestFiles.SaveNow(store);
        Assert.Equal(SaveTestFiles.Utf8.GetBytes(text), SaveTestFiles.Utf8.GetBytes(SaveTestFiles.TextOf(files.MainFile())));
    }

    [Fact]
    public void A_body_that_expands_beyond_the_limit_is_refused_without_expanding_it_whole()
    {
        using var files = new SaveTestFiles();
        // Blank lines then the separator: a valid save text, only far too large.
        var text = new byte[SaveFileManager.MaxSaveTextBytes + (1 << 20)];
        text.AsSpan().Fill((byte)'\n');
        "------\n"u8.CopyTo(text.AsSpan(text.Length - 7));
        var image = ImageOfBytes(text, CompressionLevel.Fastest);
        text = [];
        Assert.True(image.Length < 4 << 20);

        File.WriteAllBytes(files.MainFile(), image);
        using var log = Log.Capture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = files.Loaded();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(store.IsError());
        Assert.True(log.Contains(LogLevel.Error, "larger than 256 MiB"));
        // At most one buffer of the limit's size, never the expansion and a text made of it.
        Assert.InRange(allocated, 0, SaveFileManager.MaxSaveTextBytes + (64L << 20));

        store.CheckAutoSave(100);
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal(image, File.ReadAllBytes(files.MainFile()));
    }

    [Theory]
    [InlineData("2147483647")]
    [InlineData("2147483646")]
    [InlineData("3")]
    public void A_column_count_beyond_the_lines_of_its_block_is_a_damaged_block(string count)
    {
        var store = StoreOf($"------\nT\n{count}\nn\n5\n\n------\n");
        using var log = Log.Capture();
        var table = Loaded(store, "T", ["n"], [N]);
        Assert.True(store.IsError());
        Assert.True(log.Contains(LogLevel.Error, "读取存档出错 T"));
        Assert.Empty(table.dataList);
    }
}
