/*
 * Puts chosen bytes at a store's main and temporary path, loads the store, then compares the rows,
 * the error flag and both files with a table of expected outcomes. Image makes the bytes, with
 * generation 1 for the main file and 2 for the temporary one, so the gen column tells which file
 * was read. Each case ends with a change and an automatic save, which must leave an unreadable
 * main file alone, while a separate test shows that an explicit save does overwrite it.
 */
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>What a store loads from every combination of main and temporary file an interrupted save can leave.</summary>
public class SaveRecoveryTests
{
    public enum FileState { Absent, Good, Truncated, BadCrc, Garbage, Empty, NoBody }

    /// <summary>
    /// What a path holds after the load, measured against the bytes put there before it; TempBytes
    /// means the temporary file has become the main one.
    /// </summary>
    public enum After { Same, TempBytes, Absent }

    const int Rows = 300;

    /// <summary>
    /// Builds table G with 300 rows: the first column repeats the generation and the second varies
    /// by row, so generation 1 starts 1&amp;0, 1&amp;919, 1&amp;838.
    /// </summary>
    static string TextOf(int generation)
    {
        var rows = string.Concat(Enumerable.Range(0, Rows).Select(i => $"{generation}&{i * 7919 % 1000}\n"));
        return $"------\nG\n2\ngen\nv\n{rows}\n------\n";
    }

    static byte[]? Image(FileState state, int generation)
    {
        var good = SaveEnvelope.Build("1700000000000", TextOf(generation));
        switch (state)
        {
            case FileState.Absent: return null;
            case FileState.Good: return good;
            case FileState.Truncated: return good[..(good.Length * 2 / 3)];
            case FileState.BadCrc:
                // One flipped bit leaves the length as it was, so the file is wrong in content
                // only.
                good[^6] ^= 0x40;
                return good;
            case FileState.Garbage:
                var noise = new byte[good.Length];
                new Random(generation).NextBytes(noise);
                return noise;
            case FileState.Empty: return [];
            // The stamp passed to Build has 13 digits, so the cut leaves as many bytes as that
            // stamp and ysConst take together.
            default: return good[..(SaveFileManager.ysConst.Length + 13)];
        }
    }

    /// <summary>
    /// A good main file wins even over a good temporary one. The error flag needs a main file that
    /// exists but cannot be read and no good temporary file to replace it, so a missing main file
    /// beside a truncated temporary one gives an empty store without error.
    /// </summary>
    public static TheoryData<FileState, FileState, int, bool, After, After> Cases => new()
    {
        // main, temporary         -> generation loaded, error, main file after, temporary file after
        { FileState.Good, FileState.Absent, 1, false, After.Same, After.Absent },
        { FileState.Good, FileState.Good, 1, false, After.Same, After.Same },
        { FileState.Good, FileState.Truncated, 1, false, After.Same, After.Same },
        { FileState.Truncated, FileState.Good, 2, false, After.TempBytes, After.Absent },
        { FileState.BadCrc, FileState.Good, 2, false, After.TempBytes, After.Absent },
        { FileState.Garbage, FileState.Good, 2, false, After.TempBytes, After.Absent },
        { FileState.Empty, FileState.Good, 2, false, After.TempBytes, After.Absent },
        { FileState.Absent, FileState.Good, 2, false, After.TempBytes, After.Absent },
        { FileState.Truncated, FileState.Absent, 0, true, After.Same, After.Absent },
        { FileState.Garbage, FileState.Absent, 0, true, After.Same, After.Absent },
        { FileState.Empty, FileState.Absent, 0, true, After.Same, After.Absent },
        { FileState.NoBody, FileState.Absent, 0, true, After.Same, After.Absent },
        { FileState.Truncated, FileState.Truncated, 0, true, After.Same, After.Same },
        { FileState.BadCrc, FileState.Garbage, 0, true, After.Same, After.Same },
        { FileState.Absent, FileState.Truncated, 0, false, After.Absent, After.Same },
        { FileState.Absent, FileState.Absent, 0, false, After.Absent, After.Absent },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_loads_the_newest_complete_file(FileState main, FileState temp, int loaded, bool error, After mainAfter, After tempAfter)
    {
        using var files = new SaveTestFiles();
        var mainBytes = Image(main, 1);
        var tempBytes = Image(temp, 2);
        if (mainBytes is not null) File.WriteAllBytes(files.MainFile(), mainBytes);
        if (tempBytes is not null) File.WriteAllBytes(files.TempFile(), tempBytes);

        var store = files.Loaded();
        var table = Loaded(store, "G", ["gen", "v"], [N, N]);
        Assert.Equal(error, store.IsError());
        if (loaded == 0) Assert.Empty(table.dataList);
        else Assert.Equal(Enumerable.Repeat((double)loaded, Rows), table.dataList.Select(r => (double)r.GetValue(0)!));

        Assert.Equal(mainAfter switch { After.Same => mainBytes, After.TempBytes => tempBytes, _ => null }, ReadOrNull(files.MainFile()));
        Assert.Equal(tempAfter == After.Same ? tempBytes : null, ReadOrNull(files.TempFile()));

        // Automatic saving never replaces a file the store could not read.
        Add(table, 9, 9);
        // The row just added gives the automatic save something to write, so an unchanged main
        // file in the error cases comes from the error state and not from a lack of changes.
        store.CheckAutoSave(100);
        SaveTestFiles.WaitForWrite(store);
        if (error) Assert.Equal(mainBytes, ReadOrNull(files.MainFile()));
        else Assert.Contains("9&9\n", SaveTestFiles.TextOf(files.MainFile()));
    }

    [Fact]
    public void An_explicit_save_is_not_blocked_by_the_error_state()
    {
        using var files = new SaveTestFiles();
        File.WriteAllBytes(files.MainFile(), Image(FileState.Truncated, 1)!);
        var store = files.Loaded();
        Assert.True(store.IsError());
        var table = Loaded(store, "G", ["gen", "v"], [N, N]);
        Add(table, 5, 5);
        SaveTestFiles.SaveNow(store);
        Assert.Equal("------\nG\n2\ngen\nv\n5&5\n\n------\n", SaveTestFiles.TextOf(files.MainFile()));
    }

    static byte[]? ReadOrNull(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}
