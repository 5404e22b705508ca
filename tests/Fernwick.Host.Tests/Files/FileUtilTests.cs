/*
 * Checks FileUtil's whole-file reads and writes, copying, moving, listing and deleting in a
 * temporary folder made for each test. These calls report failure through the error log and do not
 * throw, so the tests capture the log and check it together with the state on disk. Absence is
 * treated in two ways: reading or deleting something missing is silent, while copying a missing
 * file or listing a missing folder logs an error.
 */
using System.Text;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

public sealed class FileUtilTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A row pairs a write call with the exact bytes it must leave. Text is UTF-8 without a
    /// byte-order mark, and WriteAllLines ends each line, the last one too, with the platform's
    /// line break.
    /// </summary>
    public static TheoryData<string, Action<string>, byte[]> Writers => new()
    {
        { "bytes", p => FileUtil.WriteAllBytes(p, [1, 2, 3]), [1, 2, 3] },
        { "byte buffer", p => FileUtil.WriteAllLuaByteBuffer(p, new LuaByteBuffer([9, 8])), [9, 8] },
        { "text", p => FileUtil.WriteAllText(p, "héllo"), Encoding.UTF8.GetBytes("héllo") },
        { "lines", p => FileUtil.WriteAllLines(p, ["a", "ü"]), Encoding.UTF8.GetBytes("a" + Environment.NewLine + "ü" + Environment.NewLine) },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void WritesCreateTheFolderChainAndReplaceTheFileWithoutLeftovers(string kind, Action<string> write, byte[] expected)
    {
        var path = folder.File("a", "b", kind + ".dat");

        write(path);
        Assert.Equal(expected, File.ReadAllBytes(path));

        // The old content is longer than the expected bytes in each row, so a write that only
        // covered the start would leave a visible tail.
        File.WriteAllText(path, "a much longer old content that must not survive");
        write(path);
        Assert.Equal(expected, File.ReadAllBytes(path));
        // The target must be the only file in its folder, which also catches a temporary file left
        // by the write.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AFailedWriteLogsTheFullErrorAndKeepsTheOldFile()
    {
        var path = folder.File("keep.txt");
        File.WriteAllText(path, "old");
        using var log = Log.Capture();

        // Two writes that cannot succeed: below a file, and over a folder.
        FileUtil.WriteAllText(Path.Combine(path, "child.txt"), "new");
        FileUtil.WriteAllText(folder.Path, "over a folder");

        var errors = log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("   at ", e));   // the stack trace is part of the line
        Assert.Equal("old", File.ReadAllText(path));
        // Neither failed write may leave a temporary file beside the kept one.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void ReadsOfAMissingFileGiveEmptyValuesWithoutALogLine()
    {
        var missing = folder.File("missing.txt");
        using var log = Log.Capture();

        // These results look the same for a missing file and an empty one, so a caller that must
        // tell them apart has to ask ExistFile.
        Assert.Equal("", FileUtil.ReadAllText(missing));
        Assert.Empty(FileUtil.ReadAllBytes(missing));
        Assert.Empty(FileUtil.ReadAllLines(missing));
        Assert.False(FileUtil.ExistFile(missing));
        Assert.False(FileUtil.ExistFolder(missing));

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ReadsDetectTheByteOrderMark()
    {
        var path = folder.File("bom.txt");
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("a\nb")]);

        // The mark is used for detection and then dropped, so the text begins with "a" and not
        // with an invisible character.
        Assert.Equal("a\nb", FileUtil.ReadAllText(path));
        Assert.Equal(new[] { "a", "b" }, FileUtil.ReadAllLines(path));
    }

    [Fact]
    public void CopyWithoutOverwriteLeavesAnExistingDestination()
    {
        var source = folder.File("source.txt");
        var destination = folder.File("dest.txt");
        File.WriteAllText(source, "new");
        File.WriteAllText(destination, "old");
        using var log = Log.Capture();

        // Declining to overwrite counts as a failure and is logged, so a caller that expects an
        // existing destination should check for it first.
        FileUtil.Copy(source, destination, overwrite: false);

        Assert.Equal("old", File.ReadAllText(destination));
        Assert.Contains("already exists", Assert.Single(log.Messages(LogLevel.Error)));

        FileUtil.Copy(source, destination, overwrite: true);
        Assert.Equal("new", File.ReadAllText(destination));
        // Only source and destination remain, so the overwriting copy leaves no temporary file
        // either.
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
    }

    [Fact]
    public void CopyCreatesTheDestinationFolderAndReportsAMissingSource()
    {
        var source = folder.File("source.txt");
        File.WriteAllText(source, "x");
        var destination = folder.File("deep", "er", "copy.txt");
        using var log = Log.Capture();

        FileUtil.Copy(source, destination, overwrite: false);
        FileUtil.Copy(folder.File("nothing.txt"), folder.File("deep", "none.txt"), overwrite: true);

        Assert.Equal("x", File.ReadAllText(destination));
        // The failed copy must not leave an empty or partial destination.
        Assert.False(File.Exists(folder.File("deep", "none.txt")));
        // The single error names the missing source, which also shows that the successful copy
        // logged nothing.
        Assert.Contains("nothing.txt", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void MoveNeedsAnExistingDestinationFolder()
    {
        var source = folder.File("m.txt");
        File.WriteAllText(source, "m");
        using var log = Log.Capture();

        // Move does not create the destination folder as Copy does. It logs the failure and leaves
        // the source in place.
        FileUtil.Move(source, folder.File("no-such-folder", "m.txt"));
        Assert.True(File.Exists(source));
        Assert.Single(log.Messages(LogLevel.Error));

        FileUtil.Move(source, folder.File("renamed.txt"));
        Assert.False(File.Exists(source));
        Assert.Equal("m", File.ReadAllText(folder.File("renamed.txt")));
    }

    [Fact]
    public void GetFilesOfAMissingFolderLogsAndGivesNull()
    {
        using var log = Log.Capture();

        // The result is null and not an empty array, so callers must check it before they use its
        // length.
        Assert.Null(FileUtil.GetFiles(folder.File("missing"), "*", SearchOption.AllDirectories));

        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void GetFilesListsFullPathsTopOnlyOrDeep()
    {
        Directory.CreateDirectory(folder.File("sub"));
        // The files are created out of name order, so the expected order below cannot come from
        // the order of creation.
        foreach (var name in new[] { "b.txt", "a.txt", "c.bin", Path.Combine("sub", "d.txt") })
            File.WriteAllText(folder.File(name), "");

        // Arrays are compared element by element, so this fixes the sorting as well as the
        // content. The pattern leaves out c.bin, and the top-only scope leaves out sub/d.txt.
        Assert.Equal(new[] { folder.File("a.txt"), folder.File("b.txt") },
            FileUtil.GetFiles(folder.Path, "*.txt", SearchOption.TopDirectoryOnly));
        Assert.Equal(new[] { folder.File("a.txt"), folder.File("b.txt"), folder.File("sub", "d.txt") },
            FileUtil.GetFiles(folder.Path, "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void DeletingAndCreatingFolders()
    {
        var dir = folder.File("x", "y");
        // Creates both levels, x and y, in one call.
        FileUtil.CheckFolderCreate(dir);
        File.WriteAllText(Path.Combine(dir, "f.txt"), "f");
        Assert.True(FileUtil.ExistFolder(dir));
        using var log = Log.Capture();

        FileUtil.DeleteFolder(dir, recursive: false);   // not empty: refused and logged
        Assert.True(Directory.Exists(dir));
        Assert.Single(log.Messages(LogLevel.Error));

        FileUtil.DeleteFile(Path.Combine(dir, "f.txt"));
        FileUtil.DeleteFile(Path.Combine(dir, "f.txt"));   // already gone: nothing happens
        FileUtil.DeleteFolder(folder.File("x"), recursive: true);
        FileUtil.DeleteFolder(folder.File("x"), recursive: true);
        Assert.False(Directory.Exists(folder.File("x")));
        // Still the one error from the refused delete, so deleting the missing file and the
        // missing folder again logged nothing.
        Assert.Single(log.Messages(LogLevel.Error));
        // The folder x is gone by now, so the parent is worked out from the path text and not
        // looked up on disk.
        Assert.Equal(folder.File("x"), FileUtil.GetDirectoryName(dir));
    }
}
