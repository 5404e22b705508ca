/*
 * Runs stores against a real script host, with a small Lua serializer that turns TABLE cells into
 * text and back. StartVM boots the host and defines the global DataSerialize, which has to exist
 * before a TABLE cell is saved or loaded. The tests then work from both sides: C# code fills
 * tables with Lua values, and Lua code drives the registry, stores and tables through the
 * bindings. One test leaves the host unbooted to show what becomes of TABLE cells without it.
 */
using Fernwick.Engine;
using Fernwick.Scripting;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>Save storage as the scripts use it: through the bindings, with TABLE cells serialized by the script host.</summary>
public sealed class SaveScriptTests : IDisposable
{
    // Tables of string keys and values as "k=v;k=v", keys sorted; counts its calls.
    const string Serializer = """
        DataSerialize = { calls = 0 }
        function DataSerialize.Serialization(t)
          DataSerialize.calls = DataSerialize.calls + 1
          if t.broken then return "a\nb" end
          local keys = {}
          for k in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. tostring(t[k]) end
          return table.concat(parts, ";")
        end
        function DataSerialize.DeSerialization(text)
          local t = {}
          for k, v in string.gmatch(text, "([^=;]+)=([^;]*)") do t[k] = v end
          return t
        end
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case shares a script
    /// state or save files with another through these fields.
    /// </summary>
    readonly HostHarness host = new();
    readonly SaveTestFiles files = new();

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    LuaVM StartVM()
    {
        host.Boot();
        host.VM.DoString(Serializer);
        return host.VM;
    }

    /// <summary>
    /// Evaluates a Lua table expression and returns its first result; the host must be booted
    /// before the call.
    /// </summary>
    LuaTable NewTable(string lua) => (LuaTable)host.VM.DoString("return " + lua)[0]!;

    /// <summary>
    /// Saves two rows, loads them into a second store and changes one of them. The serializer sorts
    /// its keys, so count comes before seed in the file although the script wrote seed first. It
    /// also reads every value back as a string, which is why count returns as "3".
    /// </summary>
    [Fact]
    public void Table_cells_go_through_the_script_serializer_and_only_when_their_row_changes()
    {
        var vm = StartVM();
        var store = files.Loaded();
        var table = Create(store, "Bag", ["id", "items"], [N, SaveFileTable.TABLE]);
        Add(table, 1, NewTable("{ seed = 'rose', count = 3 }"));
        Add(table, 2, NewTable("{ seed = 'fern' }"));
        SaveTestFiles.SaveNow(store);
        Assert.Equal("------\nBag\n2\nid\nitems\n1&count=3;seed=rose\n2&seed=fern\n\n------\n", SaveTestFiles.TextOf(files.MainFile()));

        var again = files.Loaded();
        var bag = Loaded(again, "Bag", ["id", "items"], [N, SaveFileTable.TABLE]);
        var items = Assert.IsType<LuaTable>(bag.dataList[0].GetValue(1));
        Assert.Equal("rose", items["seed"]);
        Assert.Equal("3", items["count"]);

        // The counter restarts after the load, so it covers only the save that follows. Only
        // column 0 of the second row changes, and that row alone is serialized again.
        vm.DoString("DataSerialize.calls = 0");
        bag.Update(bag.dataList[1].uuid, 0, 20);
        SaveTestFiles.SaveNow(again);
        Assert.Equal(1L, vm.DoString("return DataSerialize.calls")[0]); // the unchanged row kept its text
        Assert.Equal("------\nBag\n2\nid\nitems\n1&count=3;seed=rose\n20&seed=fern\n\n------\n", SaveTestFiles.TextOf(files.MainFile()));
    }

    /// <summary>
    /// The serializer answers a\nb for this table. Rows end at a line break, so that text would
    /// split the row in two; the update is logged as an error and the cell is still written as
    /// seed=rose.
    /// </summary>
    [Fact]
    public void A_serialized_text_a_row_cannot_hold_keeps_the_cell_text_it_had()
    {
        StartVM();
        var table = Loaded(StoreOf("------\nBag\n2\nid\nitems\n1&seed=rose\n\n------\n"), "Bag", ["id", "items"], [N, SaveFileTable.TABLE]);
        using var log = Log.Capture();
        table.Update(table.dataList[0].uuid, 1, NewTable("{ broken = true }"));
        Assert.Equal("------\nBag\n2\nid\nitems\n1&seed=rose\n\n------\n", table.saveFileMgr!.BuildSaveText());
        Assert.True(log.Contains(LogLevel.Error, "line break"));
    }

    /// <summary>
    /// StartVM is not called here. The cell reads as null, but its stored text is kept apart from
    /// that value, so changing the id from 1 to 2 writes the row back with seed=rose intact.
    /// </summary>
    [Fact]
    public void Without_a_script_host_table_cells_hold_nothing_and_keep_their_text()
    {
        Assert.Null(Property_Table.CallMethodFullNameSaveFile(Property_Table.DeserializeFunction, "a=1"));
        Assert.Null(Property_Table.CallMethodFullNameSaveFile(Property_Table.SerializeFunction, (LuaTable?)null));

        var table = Loaded(StoreOf("------\nBag\n2\nid\nitems\n1&seed=rose\n\n------\n"), "Bag", ["id", "items"], [N, SaveFileTable.TABLE]);
        Assert.Null(table.dataList[0].GetValue(1));
        table.Update(table.dataList[0].uuid, 0, 2);
        Assert.Equal("------\nBag\n2\nid\nitems\n2&seed=rose\n\n------\n", table.saveFileMgr!.BuildSaveText());
    }

    /// <summary>
    /// The fifth argument may be the folder itself, or a nil, true or false in the place of the
    /// created flag with the folder after it. The placeholder has no effect on the result: the
    /// first call reports true and the second returns the same table with false.
    /// </summary>
    [Theory]
    [InlineData("", "T.sav")]
    [InlineData(", 'd'", "d/T.sav")]
    [InlineData(", nil", "T.sav")]
    [InlineData(", false", "T.sav")]
    [InlineData(", nil, 'd'", "d/T.sav")]
    [InlineData(", true, ''", "T.sav")]
    [InlineData(", false, nil", "T.sav")]
    public void CreateFile_takes_the_folder_with_or_without_a_slot_for_the_created_flag(string tail, string tablePath)
    {
        var vm = StartVM();
        vm.SetGlobal("store", files.Loaded());
        var create = "store:CreateFile('T', { 'n' }, { 'NUMBER' }, { 0 }" + tail + ")";
        var result = vm.DoString($"local t, created = {create}\nlocal again, createdAgain = {create}\nreturn t.path, created, createdAgain, t == again");
        Assert.Equal(new object?[] { files.Path + tablePath, true, false, true }, result);
    }

    /// <summary>
    /// The &amp; separates the cells of a row, so it is dropped from "a&amp;b", and the row is then
    /// found as "ab". The two conditions must both hold and match only the second row, while an
    /// empty filter matches both rows. Update addresses column 0, which turns 5 into the figure 7.
    /// </summary>
    [Fact]
    public void Scripts_drive_stores_and_tables_through_the_bindings()
    {
        var vm = StartVM();
        vm.SetGlobal("dir", files.Path);
        var result = vm.DoString("""
            local registry = SaveFileMB.Instance
            local store = registry:CreateMainMgr(dir, "save", 1)
            store:Init()
            local t, created = store:CreateFile("T", { "n", "s" }, { "NUMBER", "STRING" }, { 0, "" }, "")
            local again, createdAgain = store:CreateFile("T", { "n", "s" }, { "NUMBER", "STRING" }, { 0, "" }, "")
            local a = SaveFileManager.uuId
            t:Insert(a, { "n", "s" }, { 5, "a&b" })
            t:Insert(SaveFileManager.uuId, { "n", "s" }, { 6, "c" })
            local figure = Figure(7)
            t:Update(a, 0, figure)
            local ids = t:SelectUUID({ s = "ab" })
            local byCondition = t:SelectUUID({ Condition("s", "c"), Condition("n", 6) })
            store:Save()
            return created, createdAgain, ids.Count, ids[0] == a, byCondition.Count, t:SelectUUID({}).Count,
                t:Select(a, "s"), FigureEx.Add(figure, 1), registry:ExistMainMgr()
            """);
        // Whole Lua numbers arrive as long, hence 1L and 2L, while the sum of the figure and 1
        // arrives as the double 8.0.
        Assert.Equal(new object?[] { true, false, 1L, true, 1L, 2L, "ab", 8.0, true }, result);
        var store = SaveFileMB.Instance.main!;
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal("------\nT\n2\nn\ns\n7&ab\n6&c\n\n------\n", SaveTestFiles.TextOf(files.MainFile()));
    }
}
