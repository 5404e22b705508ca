/*
 * Checks what table operations do to the rows in memory and to the text a save would write:
 * selecting, inserting, updating, deleting, refusing bad input and creating tables by name.
 * Several tests start from Sample, a store with one table of three known rows. The update mark
 * links memory and text: changing a cell sets it and BuildSaveText clears it. Tests therefore
 * build the text first and read IsUpdate after the step under test to see whether that step
 * changed anything.
 */
using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

public class SaveTableOperationTests
{
    /// <summary>
    /// Adds a/1, b/2 and a/3 in that order, and the ids follow it, so ids[0] and ids[2] share the
    /// kind a. No text has been built yet, so a test that relies on IsUpdate has to call
    /// BuildSaveText first.
    /// </summary>
    static (SaveFileManager Store, SaveFileTable Table, long[] Ids) Sample()
    {
        var store = new SaveFileManager();
        var table = Create(store, "T", ["kind", "n"], [S, N], ["", 0]);
        var ids = new[] { Add(table, "a", 1), Add(table, "b", 2), Add(table, "a", 3) };
        return (store, table, ids);
    }

    [Fact]
    public void SelectUUID_returns_matching_ids_in_row_order()
    {
        var (_, table, ids) = Sample();
        // No argument, an empty array and an empty list all mean no restriction.
        Assert.Equal(ids, table.SelectUUID());
        Assert.Equal(ids, table.SelectUUID(Array.Empty<Condition>()));
        Assert.Equal(ids, table.SelectUUID(new List<Condition>()));
        // Conditions must hold together: kind a leaves the first and third rows, and adding n 3
        // leaves the third.
        Assert.Equal([ids[0], ids[2]], table.SelectUUID(new[] { new Condition("kind", "a") }));
        // Numbers compare by value, whatever their kind.
        Assert.Equal([ids[2]], table.SelectUUID(new[] { new Condition("kind", "a"), new Condition("n", 3L) }));
        Assert.Equal([ids[1]], table.SelectUUID(new[] { new Condition("n", new Figure(2)) }));
        Assert.Empty(table.SelectUUID(new[] { new Condition("kind", "c") }));
        // A condition on an unknown column throws, while a value that no row holds gives an empty
        // result.
        Assert.Throws<ArgumentException>(() => table.SelectUUID(new[] { new Condition("missing", 1) }));
    }

    /// <summary>
    /// Sample has columns 0 and 1, so 2, -1 and 7 are out of range and a single value is too few.
    /// Values are not converted between text and number: 5 is refused for a string column and
    /// "many" for a number column.
    /// </summary>
    public static TheoryData<string, Action<SaveFileTable, long>> Refused => new()
    {
        { "select an unknown column", (t, id) => t.Select(id, "missing") },
        { "update a column out of range", (t, id) => t.Update(id, 2, 1) },
        { "update a negative column", (t, id) => t.Update(id, -1, 1) },
        { "insert too few values", (t, _) => t.Insert(SaveFileManager.uuId, null, ["x"]) },
        { "insert a known id", (t, id) => t.Insert(id, null, ["x", 1]) },
        { "insert a number as a string", (t, _) => t.Insert(SaveFileManager.uuId, null, [5, 1]) },
        { "insert text as a number", (t, _) => t.Insert(SaveFileManager.uuId, null, ["x", "many"]) },
        { "update a string cell with a number", (t, id) => t.Update(id, 0, 5) },
        { "update a row cell out of range", (t, _) => t.dataList[0].UpdateValue(7, 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_operations_fail_and_change_nothing(string operation, Action<SaveFileTable, long> act)
    {
        _ = operation;
        var (store, table, ids) = Sample();
        // Building the text clears the update mark, so IsUpdate below shows whether the failed
        // call set it.
        var before = store.BuildSaveText();
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => act(table, ids[0]));
        Assert.Equal(3, table.dataList.Count);
        Assert.False(table.IsUpdate());
        Assert.Equal(before, store.BuildSaveText());
    }

    [Fact]
    public void Update_replaces_a_cell_only_when_the_value_differs()
    {
        var (store, table, ids) = Sample();
        store.BuildSaveText();
        // The cell holds 1 and 1L equals it by value, so nothing is marked. The update with an
        // unknown id is passed over without an exception.
        table.Update(ids[0], 1, 1L);
        table.Update(ids[0], 0, "a");
        table.Update(SaveFileManager.uuId, 0, "zzz");
        Assert.False(table.IsUpdate());

        // A Figure of equal value still counts as a change, because the cell goes from a plain
        // number to a disguised one.
        table.Update(ids[0], 1, new Figure(1));
        Assert.True(table.IsUpdate());
        store.BuildSaveText();
        table.Update(ids[1], 1, 2.5);
        Assert.True(table.IsUpdate());
        Assert.Equal(2.5, table.Select(ids[1], "n"));
        // For an unknown id Select gives an empty string, even when the column holds numbers.
        Assert.Equal("", table.Select(SaveFileManager.uuId, "n"));
    }

    [Fact]
    public void Delete_and_SetIsSave_change_what_is_written()
    {
        var (store, table, ids) = Sample();
        table.Delete(ids[1]);
        table.Delete(SaveFileManager.uuId);
        Assert.False(table.Exist(ids[1]));
        Assert.Equal([ids[0], ids[2]], table.SelectUUID());

        // A row outside the save set stays in the table and can be found by id, but its line is
        // left out of the text. With b deleted, a&3 remains.
        table.SetIsSave(ids[0], false);
        Assert.True(table.Exist(ids[0]));
        Assert.Equal("------\nT\n2\nkind\nn\na&3\n\n------\n", store.BuildSaveText());

        // Already in the save set: nothing to do.
        table.SetIsSave(ids[2], true);
        // The text built above cleared the mark, so this answers for the SetIsSave call alone.
        Assert.False(table.IsUpdate());
        // Back in the save set, the row may take a vacated place.
        table.SetIsSave(ids[0], true);
        Assert.True(table.IsUpdate());
        Assert.Equal("------\nT\n2\nkind\nn\na&1\na&3\n\n------\n", store.BuildSaveText());
    }

    /// <summary>
    /// Unlike the refused operations, a NaN write logs an error and returns without throwing,
    /// whether it comes through the row or the table, as double or float.
    /// </summary>
    public static TheoryData<string, Action<SaveFileTable, long>> NaNWrites => new()
    {
        { "row UpdateValue", (t, id) => t.Select(id)!.UpdateValue(1, double.NaN) },
        { "table Update", (t, id) => t.Update(id, 1, double.NaN) },
        { "table Update, float", (t, id) => t.Update(id, 1, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(NaNWrites))]
    public void A_NaN_is_refused_and_the_cell_keeps_its_value(string how, Action<SaveFileTable, long> write)
    {
        var (store, table, ids) = Sample();
        var before = store.BuildSaveText();
        using var log = Log.Capture();
        write(table, ids[0]);
        Assert.True(log.Contains(LogLevel.Error, "错误，写入了NAN数据"), how);
        Assert.Equal(1.0, table.Select(ids[0], "n"));
        Assert.Equal(before, store.BuildSaveText());
    }

    [Fact]
    public void A_row_change_marks_its_table_changed()
    {
        // Otherwise the table's cached block would be written and the change lost.
        var (store, table, _) = Sample();
        store.BuildSaveText();
        // The row is changed directly, past table.Update, so the row itself has to mark its table.
        table.dataList[2].UpdateValue(1, 30);
        Assert.True(table.IsUpdate());
        Assert.Contains("\na&30\n", store.BuildSaveText());
    }

    [Fact]
    public void Column_queries_and_name_slots()
    {
        var store = new SaveFileManager();
        // Column a appears twice, odd has an unknown type tag, and the defaults stop one short of
        // the columns. Lookups by name take the first match, so a gives index 0 and default 7, not
        // 8.
        var table = Create(store, "T", ["a", "b", "a", "odd"], [N, S, N, "BLOB"], [7, "x", 8]);
        Assert.Equal(0, table.GetColsNameIndex("a"));
        Assert.Equal(-1, table.GetColsNameIndex("z"));
        Assert.True(table.ExistColsTypeDict("b"));
        Assert.False(table.ExistColsTypeDict("z"));
        Assert.Equal(7, table.GetDefineColsValue("a"));
        Assert.Null(table.GetDefineColsValue("odd"));
        Assert.IsType<Property_String>(table.GetColsProperty(1));
        Assert.Null(table.GetColsProperty(3));
        // A table with an unknown type tag has no rows.
        Assert.Throws<InvalidOperationException>(() => table.Insert(SaveFileManager.uuId, null, [1, "x", 2, 3]));

        // Each call takes the next free slot of a column with that name: "first" goes to slot 0
        // and "second" to slot 2, while "third" finds none left and is dropped.
        table.AddReplaceLuaData("a", "first");
        table.AddReplaceLuaData("a", "second");
        table.AddReplaceLuaData("a", "third");
        Assert.Equal(new string?[] { "first", null, "second", null }, table.replaceLuaData);
    }

    /// <summary>
    /// Names stand on lines of their own, so a line end would split them, an empty name would be
    /// skipped on reading and ------ would read as a separator. In a header line a comma starts the
    /// replacement list.
    /// </summary>
    [Theory]
    [InlineData("", "a")]
    [InlineData("------", "a")]
    [InlineData("two\nlines", "a")]
    [InlineData("T", "a,b")]
    [InlineData("T", "a\rb")]
    public void Names_a_save_file_cannot_hold_are_refused(string table, string column)
    {
        Assert.Throws<ArgumentException>(() => new SaveFileTable(table, [column], [N], [0], ""));
    }

    [Fact]
    public void CreateFile_makes_a_table_once()
    {
        var store = new SaveFileManager().SetPath("/saves");
        using var log = Log.Capture();
        var first = store.CreateFile("T", ["a"], [N], [0], out var created, "sub");
        // This call asks for other columns, yet it gets the table made first, with created set to
        // false.
        var second = store.CreateFile("T", ["b"], [S], [""], out var createdAgain);
        Assert.True(log.Contains(LogLevel.Info, "SaveFileTable CreateFile T"));
        Assert.True(created);
        Assert.False(createdAgain);
        Assert.Same(first, second);
        Assert.Same(store, first.saveFileMgr);
        // The path is joined as given, with no slash added after /saves, while the subfolder does
        // get one before the file name.
        Assert.Equal("/savessub/T.sav", first.fullPath);
        Assert.Equal(["T"], store.GetAllFileName());
        Assert.Same(first, store.GetFile("T"));
        Assert.Throws<KeyNotFoundException>(() => store.GetFile("U"));
        Assert.Equal("/savesU.sav", store.CreateFile("U", ["a"], [N], [0], out _).path);
    }
}
