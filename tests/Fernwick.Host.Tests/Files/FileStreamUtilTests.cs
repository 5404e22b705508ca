/*
 * Checks how FileStreamUtil.Write follows the given FileMode for bytes and for text, and what
 * ReadString returns. Tests of an existing file start from the content that Existing writes, and
 * the others name a path that is not there yet. A refused write shows up as a logged error and not
 * as an exception, so the log is captured around it.
 */
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class FileStreamUtilTests : IDisposable
{
    static readonly byte[] Bom = Encoding.UTF8.GetPreamble();

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Existing(string content)
    {
        var path = folder.File("existing.bin");
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes(content));
        return path;
    }

    [Theory]
    [InlineData(FileMode.Append, "abcdefXY")]
    [InlineData(FileMode.Open, "XYcdef")]
    [InlineData(FileMode.OpenOrCreate, "XYcdef")]
    [InlineData(FileMode.Truncate, "XY")]
    [InlineData(FileMode.Create, "XY")]
    public void BytesOnAnExistingFileFollowTheOpenMode(FileMode mode, string expected)
    {
        var path = Existing("abcdef");

        // Append adds after the six old bytes. Open and OpenOrCreate replace the first two and
        // keep the other four, while Truncate and Create leave the new two alone.
        FileStreamUtil.Write(path, "XY"u8.ToArray(), mode);

        Assert.Equal(expected, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Theory]
    [InlineData(FileMode.Append)]
    [InlineData(FileMode.Open)]
    [InlineData(FileMode.Truncate)]
    [InlineData(FileMode.CreateNew)]
    public void AMissingFileIsCreatedWhateverTheMode(FileMode mode)
    {
        // Neither the file nor its two parent folders exist. A plain FileStream would throw for
        // Open and Truncate on a missing file, so Write has to handle that case itself.
        var path = folder.File("new", "deeper", "file.bin");

        FileStreamUtil.Write(path, [7, 7], mode);

        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void CreateNewOnAnExistingFileLogsAndChangesNothing()
    {
        var path = Existing("abc");
        using var log = Log.Capture();

        FileStreamUtil.Write(path, [1], FileMode.CreateNew);

        Assert.Equal("abc", File.ReadAllText(path));
        Assert.Contains("   at ", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void TextGetsAByteOrderMarkOnlyAtTheStartOfAFile()
    {
        var path = folder.File("log.txt");

        // The first append meets an empty file and writes the mark, and the second finds content
        // and adds none. Truncate empties the file, so the mark is written again.
        FileStreamUtil.Write(path, "花", FileMode.Append);
        FileStreamUtil.Write(path, "园", FileMode.Append);

        Assert.Equal([.. Bom, .. Encoding.UTF8.GetBytes("花园")], File.ReadAllBytes(path));
        Assert.Equal("花园", FileStreamUtil.ReadString(path));

        FileStreamUtil.Write(path, "x", FileMode.Truncate);
        Assert.Equal([.. Bom, (byte)'x'], File.ReadAllBytes(path));
    }

    [Fact]
    public void ReadStringOfAMissingFileIsEmpty()
    {
        using var log = Log.Capture();

        Assert.Equal("", FileStreamUtil.ReadString(folder.File("missing.txt")));

        Assert.Empty(log.Lines);
    }
}
