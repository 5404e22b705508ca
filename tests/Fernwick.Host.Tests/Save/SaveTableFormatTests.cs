/*
 * Pins the text format of save tables by comparing literal save text with what SaveFileManager
 * reads and writes. Tests either insert rows and compare BuildSaveText with a literal, or pass a
 * literal through StoreOf and Loaded and compare the rows. A block is a separator line, the table
 * name, the column count, one header line per column, the rows with cells joined by &, and an
 * empty line; a last separator closes the text. Reading takes two steps: the store first holds the
 * blocks, and a table gets its rows once it is created under the same name and Load is called.
 */
using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

public class SaveTableFormatTests
{
    [Fact]
    public void A_store_writes_each_table_as_a_block_and_ends_with_a_separator()
    {
        var store = new SaveFileManager();
        Assert.Equal("------\n", store.BuildSaveText());

        var a = Create(store, "A", ["n", "s"], [N, S]);
        Add(a, 5, "abc");
        Add(a, 0.5, "x");
        Create(store, "B", ["v"], [N]);
        // Table B has no rows and still gets a block with name, count and header. The counts, 2
        // and 1, tell how many header lines come before the rows.
        Assert.Equal("------\nA\n2\nn\ns\n5&abc\n0.5&x\n\n------\nB\n1\nv\n\n------\n", store.BuildSaveText());
    }

    [Fact]
    public void Rows_read_and_written_unchanged_keep_their_exact_text()
    {
        // Number texts no writer makes ("1.50", "2e3") survive as long as their row does not change.
        const string text = "------\nT\n2\nn\ns\n1.50&a\n2e3&b\n\n------\n";
        var store = StoreOf(text);
        var table = Loaded(store, "T", ["n", "s"], [N, S]);
        // Load has turned "1.50" into 1.5 for the caller, yet the row is written from its stored
        // text, so loading and saving does not alter rows nobody touched.
        Assert.Equal(text, store.BuildSaveText());
        AssertRows(table, [1.5, "a"], [2000.0, "b"]);

        table.Update(table.dataList[1].uuid, 1, "c");
        // The changed row keeps 2e3 in its number cell: the update replaces the text of the
        // updated cell and leaves its neighbour as it was read.
        Assert.Equal("------\nT\n2\nn\ns\n1.50&a\n2e3&c\n\n------\n", store.BuildSaveText());
    }

    /// <summary>
    /// Each case gives a label, the columns now asked for, their types and defaults, the values
    /// expected from the stored row 1&amp;x&amp;2 of columns a, b and c, and the block expected
    /// when it is written back.
    /// </summary>
    public static TheoryData<string, string[], string[], object?[], object?[], string> Layouts => new()
    {
        // added column: its default, the row rebuilt
        { "added", ["a", "b", "c", "d"], [N, S, N, N], [0, "", 0, 9], [1.0, "x", 2.0, 9.0], "4\na\nb\nc\nd\n1&x&2&9\n" },
        // last column dropped: the row keeps its old text until it changes
        { "dropped last", ["a", "b"], [N, S], [0, ""], [1.0, "x"], "2\na\nb\n1&x&2\n" },
        // middle column dropped: a column moved, so the row is rebuilt
        { "dropped middle", ["a", "c"], [N, N], [0, 0], [1.0, 2.0], "2\na\nc\n1&2\n" },
        { "reordered", ["c", "a", "b"], [N, N, S], [0, 0, ""], [2.0, 1.0, "x"], "3\nc\na\nb\n2&1&x\n" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Stored_columns_are_matched_by_name(string change, string[] cols, string[] types, object?[] defaults, object?[] values, string block)
    {
        _ = change;
        var store = StoreOf("------\nT\n3\na\nb\nc\n1&x&2\n\n------\n");
        var table = Loaded(store, "T", cols, types, defaults);
        AssertRows(table, values);
        // No cell was updated, so a difference from the stored text comes from matching the
        // columns. For "dropped last" the count says 2 while the row line still has three fields.
        Assert.Equal("------\nT\n" + block + "\n------\n", store.BuildSaveText());
    }

    [Fact]
    public void A_replacement_column_writes_codes_and_reads_back_plain_values()
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["level"], [N]);
        table.AddReplacePro("level");
        Add(table, 250);
        Add(table, 600);
        Add(table, 250);
        var text = store.BuildSaveText();
        // Codes start at 1 in order of first appearance: 250 gets 1, 600 gets 2, and the second
        // 250 reuses 1. The header holds the name, the last code given and the code:value pairs.
        Assert.Equal("------\nT\n1\nlevel,2,1:250,2:600\n1\n2\n1\n\n------\n", text);

        // AddReplacePro is not called on this table; the list in the stored header is enough to
        // turn codes back into values.
        var again = Loaded(StoreOf(text), "T", ["level"], [N]);
        AssertRows(again, [250.0], [600.0], [250.0]);
        // The list came from the file: the next new value continues the codes.
        Add(again, 1200);
        Assert.Contains("level,3,1:250,2:600,3:1200\n1\n2\n1\n3\n", again.saveFileMgr!.BuildSaveText());
    }

    /// <summary>
    /// A cell is looked up as a code and falls back to its own number when the list lacks it: with
    /// 1:250,2:600 a cell of 2 reads as 600, while 7 stays 7.
    /// </summary>
    [Theory]
    [InlineData("level,0", "7", 7.0)]            // a list without entries
    [InlineData("level,2,1:250,2:600", "7", 7.0)] // no code 7: the number as it is
    [InlineData("level,2,1:250,2:600", "2", 600.0)]
    [InlineData("level", "2", 2.0)]               // no list at all
    public void Stored_cells_map_through_the_stored_list(string header, string cell, double value)
    {
        var table = Loaded(StoreOf($"------\nT\n1\n{header}\n{cell}\n\n------\n"), "T", ["level"], [N]);
        AssertRows(table, [value]);
    }

    [Fact]
    public void Adding_replacement_to_a_column_of_plain_numbers_recodes_its_cells()
    {
        // A plain 1 left as "1" would read back as whatever code 1 stands for.
        var store = StoreOf("------\nT\n1\nlevel\n1\n250\n\n------\n");
        var table = Create(store, "T", ["level"], [N]);
        table.AddReplacePro("level");
        table.Load();
        Add(table, 250);
        var text = store.BuildSaveText();
        // The stored 1 takes code 1 and the stored 250 takes code 2, so the rows become 1 and 2,
        // and the added 250 reuses 2.
        Assert.Equal("------\nT\n1\nlevel,2,1:1,2:250\n1\n2\n2\n\n------\n", text);
        AssertRows(Loaded(StoreOf(text), "T", ["level"], [N]), [1.0], [250.0], [250.0]);

        // The same when the list is asked for after the rows were read.
        var late = Loaded(StoreOf("------\nT\n1\nlevel\n1\n250\n\n------\n"), "T", ["level"], [N]);
        late.AddReplacePro("level");
        Add(late, 250);
        AssertRows(Loaded(StoreOf(late.saveFileMgr!.BuildSaveText()), "T", ["level"], [N]), [1.0], [250.0], [250.0]);
    }

    [Fact]
    public void A_disguised_number_in_a_replacement_column_is_coded_too()
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["level"], [N]);
        table.AddReplacePro("level");
        Add(table, 250);
        var figure = new Figure(1);
        Add(table, figure);
        // The cell hands back the same Figure object, so coding has to work from its plain value.
        // 250 has code 1 and the figure's 1 gets code 2; written as a bare 1 it would read back as
        // 250.
        Assert.Same(figure, table.dataList[1].GetValue(0));
        AssertRows(Loaded(StoreOf(store.BuildSaveText()), "T", ["level"], [N]), [250.0], [1.0]);
    }

    [Fact]
    public void A_disguised_number_is_written_as_its_current_plain_value()
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["gold"], [N]);
        var figure = new Figure(10);
        var id = Add(table, figure);
        Assert.Contains("\n10\n", store.BuildSaveText());

        // Changing it in place changes nothing until the scripts hand it in again.
        figure.value = 25;
        Assert.Contains("\n10\n", store.BuildSaveText());
        // The same object is handed in again, so comparing references would find no change; what
        // counts is the value last taken, 10, against the current 25.
        table.Update(id, 0, figure);
        Assert.Contains("\n25\n", store.BuildSaveText());

        // A plain number replaces the disguised one.
        table.dataList[0].UpdateValue(0, 3);
        Assert.Equal(3.0, table.Select(id, "gold"));
        Assert.Contains("\n3\n", store.BuildSaveText());
    }

    /// <summary>
    /// A block counts once a separator follows it, so the last case, cut off after its row, yields
    /// no table. None of these texts is an error: the table starts empty.
    /// </summary>
    [Theory]
    [InlineData("------\n")]
    [InlineData("")]
    [InlineData("junk before\nany separator\n")]
    [InlineData("------\nT\n1\nn\n5\n")] // no separator after the block
    public void Texts_without_complete_blocks_hold_no_tables(string text)
    {
        var store = StoreOf(text);
        Assert.Empty(store.saveFileContent);
        var table = Loaded(store, "T", ["n"], [N]);
        Assert.Empty(table.dataList);
        Assert.False(store.IsError());
    }

    [Fact]
    public void Readers_accept_every_line_ending_and_skip_empty_lines()
    {
        // The mix reduces to the lines T, 1, n, 5 and 6. A lone \r, a lone \n and \r\n each end a
        // line, and the final separator needs no line end.
        var table = Loaded(StoreOf("------\r\nT\r1\r\n\r\nn\n\n5\r\r\n6\n------"), "T", ["n"], [N]);
        AssertRows(table, [5.0], [6.0]);
    }

    [Fact]
    public void The_first_of_two_blocks_with_one_name_wins()
    {
        using var log = Log.Capture();
        var store = StoreOf("------\nT\n1\nn\n1\n\n------\nT\n1\nn\n2\n\n------\n");
        Assert.True(log.Contains(LogLevel.Error, " 严重错误 存档中读出重复数据 T"));
        AssertRows(Loaded(store, "T", ["n"], [N]), [1.0]);
        Assert.False(store.IsError());
        // The second block is dropped, not merged, so its 2 is missing from the next text. The
        // duplicate is logged as an error without putting the store in error.
        Assert.Equal("------\nT\n1\nn\n1\n\n------\n", store.BuildSaveText());
    }

    [Theory]
    [InlineData("x\nn\n5")]           // bad count
    [InlineData("-1\nn\n5")]          // bad count
    [InlineData("3\nn\n5")]           // fewer headers than the count
    [InlineData("1\nn\n5\nfive")]     // bad number in the second row
    [InlineData("2\nn\ns\n5&a\n6")]   // a missing field in the second row
    [InlineData("1\nn,x,1:5\n5")]     // bad last code
    [InlineData("1\nn,1,1-5\n5")]     // bad code item
    public void A_block_that_does_not_parse_puts_the_store_in_error(string block)
    {
        using var log = Log.Capture();
        var store = StoreOf("------\nT\n" + block + "\n\n------\nU\n1\nn\n9\n\n------\n");
        // The case with a missing field is the one that has an s header, so it is loaded with two
        // columns.
        var columns = block.Contains("s\n") ? new[] { "n", "s" } : new[] { "n" };
        var table = Loaded(store, "T", columns, columns.Length == 2 ? [N, S] : [N]);
        Assert.True(store.IsError());
        Assert.True(log.Contains(LogLevel.Error, "读取存档出错 T"));
        // A good row before the bad one may stay, as 5 before "five", so one row is accepted.
        Assert.True(table.dataList.Count <= 1);
        // Other tables no longer read their blocks, which therefore go back to the file as they were.
        var other = Loaded(store, "U", ["n"], [N]);
        Assert.Empty(other.dataList);
        Assert.Contains("------\nU\n1\nn\n9\n\n", store.BuildSaveText());
    }

    /// <summary>
    /// Readers skip empty lines, so a row written as a bare empty line would vanish on loading;
    /// both rows must come back.
    /// </summary>
    [Fact]
    public void A_row_of_one_empty_string_survives_a_round_trip()
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["s"], [S]);
        Add(table, "");
        Add(table, "x");
        var again = Loaded(StoreOf(store.BuildSaveText()), "T", ["s"], [S]);
        AssertRows(again, [""], ["x"]);
    }

    /// <summary>
    /// An &amp; splits cells and a line end closes a row, so both are removed, and null becomes an
    /// empty string. With n after s, an &amp; left in "a&amp;b" would make three fields out of two
    /// and shift the number.
    /// </summary>
    [Theory]
    [InlineData("a&b", "ab")]
    [InlineData("&&", "")]
    [InlineData("two\nlines\r\n", "twolines")]
    [InlineData(null, "")]
    public void Strings_lose_the_characters_a_row_line_cannot_hold(string? given, string kept)
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["s", "n"], [S, N]);
        var id = Add(table, given, 1);
        // This reads the cell before any text is built, which shows that the characters are
        // removed on insert.
        Assert.Equal(kept, table.Select(id, "s"));
        AssertRows(Loaded(StoreOf(store.BuildSaveText()), "T", ["s", "n"], [S, N]), [kept, 1.0]);
    }
}
