namespace Fernwick.Host.Tests.Save;

/// <summary>Short ways to make stores and tables in tests.</summary>
static class SaveTables
{
    public const string N = SaveFileTable.NUMBER;
    public const string S = SaveFileTable.STRING;

    public static SaveFileTable Create(SaveFileManager store, string name, string[] cols, string[] types, object?[]? defaults = null) =>
        store.CreateFile(name, cols, types, defaults ?? new object?[cols.Length], out _);

    /// <summary>A store that read <paramref name="text"/> as its file's save text.</summary>
    public static SaveFileManager StoreOf(string text)
    {
        var store = new SaveFileManager();
        store.ReadSaveText(text);
        return store;
    }

    /// <summary>Creates the table in the store and reads its stored block.</summary>
    public static SaveFileTable Loaded(SaveFileManager store, string name, string[] cols, string[] types, object?[]? defaults = null)
    {
        var table = Create(store, name, cols, types, defaults);
        table.Load();
        return table;
    }

    public static long Add(SaveFileTable table, params object?[] values)
    {
        var id = SaveFileManager.uuId;
        table.Insert(id, null, values);
        return id;
    }

    public static void AssertRows(SaveFileTable table, params object?[][] rows) => Assert.Equal(rows, Rows(table));

    /// <summary>The values of every row, in row order.</summary>
    public static object?[][] Rows(SaveFileTable table) =>
        table.dataList.Select(r => Enumerable.Range(0, r.propertyDict.Length).Select(r.GetValue).ToArray()).ToArray();
}
