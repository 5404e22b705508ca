using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// One save table: typed columns, rows keyed by run-time ids, and optional number replacement per
/// column. Defined, filled and queried by the scripts; its store writes it as one block of the save
/// text. A table, its rows and cells are used on the main thread only.
/// </summary>
[LuaBind]
public sealed partial class SaveFileTable
{
    public const string NUMBER = "NUMBER";
    public const string STRING = "STRING";
    public const string TABLE = "TABLE";

    /// <summary>The type tag of each column, by position.</summary>
    readonly string[] colsTypes;

    /// <summary>
    /// A table with columns <paramref name="colsName"/> of the types <paramref name="colsType"/>
    /// ("NUMBER", "STRING", "TABLE") and defaults <paramref name="defineColsValue"/>, paired by position
    /// (missing defaults count as no value). Names that the file format cannot hold are refused.
    /// </summary>
    public SaveFileTable(string tableName, string[] colsName, string[] colsType, object?[]? defineColsValue, string? path)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        ArgumentNullException.ThrowIfNull(colsName);
        ArgumentNullException.ThrowIfNull(colsType);
        if (tableName.Length == 0 || tableName == SaveFileManager.tableSplit || HasLineBreak(tableName))
            throw new ArgumentException($"\"{tableName}\" cannot name a save table: it must be a single non-empty line other than \"{SaveFileManager.tableSplit}\".", nameof(tableName));
        if (colsType.Length != colsName.Length)
            throw new ArgumentException($"Table \"{tableName}\" has {colsName.Length} columns but {colsType.Length} type tags.", nameof(colsType));
        foreach (var name in colsName)
        {
            if (name is null || name.Contains(',') || HasLineBreak(name))
                throw new ArgumentException($"\"{name}\" cannot name a column of table \"{tableName}\": a column name holds no \",\" and no line break.", nameof(colsName));
        }

        fileName = tableName;
        this.path = path ?? "";
        colsNames = (string[])colsName.Clone();
        colsTypes = (string[])colsType.Clone();
        colsTypeDict = new Dictionary<string, string>(StringComparer.Ordinal);
        this.defineColsValue = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < colsNames.Length; i++)
        {
            colsTypeDict.TryAdd(colsNames[i], colsTypes[i]);
            this.defineColsValue.TryAdd(colsNames[i], defineColsValue is not null && i < defineColsValue.Length ? defineColsValue[i] : null);
        }
        replaceDataArray = new List<TabReplaceData>?[colsNames.Length];
        replaceDataIndexDcit = new int[colsNames.Length];
        replaceLuaData = new string?[colsNames.Length];
        isUpdate = true;
    }

    /// <summary>The owning store.</summary>
    public SaveFileManager? saveFileMgr { get; set; }

    /// <summary>The table name: its key in the store and the name line of its block.</summary>
    public string fileName { get; }

    /// <summary>Informational path given at creation; not used for storage.</summary>
    public string path { get; }

    /// <summary>The same as <see cref="path"/>.</summary>
    public string fullPath => path;

    public string[] colsNames { get; }

    /// <summary>Column name to type tag.</summary>
    public Dictionary<string, string> colsTypeDict { get; }

    /// <summary>Column name to default value, used when a stored row lacks the column.</summary>
    public Dictionary<string, object?> defineColsValue;

    /// <summary>Row id to row, all rows.</summary>
    public Dictionary<long, SaveFileData> dataDict { get; } = new();

    /// <summary>All rows: load order, then insertion order.</summary>
    public List<SaveFileData> dataList { get; } = new();

    /// <summary>The rows written to the file.</summary>
    public Dictionary<long, SaveFileData> saveDataDict { get; } = new();

    /// <summary>Changed since last written.</summary>
    public bool isUpdate;

    /// <summary>The block text of the last write.</summary>
    public string? saveStr;

    /// <summary>Per column, its number replacement list, or none.</summary>
    public List<TabReplaceData>?[] replaceDataArray;

    /// <summary>Per column, the last replacement code issued.</summary>
    public int[] replaceDataIndexDcit;

    /// <summary>Per column, a name the scripts may record; never read by the store.</summary>
    public string?[] replaceLuaData;

    public bool IsUpdate() => isUpdate;

    public bool Exist(long uuid) => dataDict.ContainsKey(uuid);

    public bool ExistColsTypeDict(string colsName) => colsTypeDict.ContainsKey(colsName);

    /// <summary>All rows, in <see cref="dataList"/> order.</summary>
    public List<SaveFileData> GetAllSaveFileData() => new(dataList);

    /// <summary>A new empty cell for the column's type; none for an unknown type tag.</summary>
    public Property? GetColsProperty(int index) => colsTypes[index] switch
    {
        NUMBER => new Property_Number(),
        STRING => new Property_String(),
        TABLE => new Property_Table(),
        _ => null,
    };

    public object? GetDefineColsValue(string name) => defineColsValue.GetValueOrDefault(name);

    /// <summary>The position of the first column of that name, or -1.</summary>
    public int GetColsNameIndex(string name) => Array.IndexOf(colsNames, name);

    internal string ColumnType(int index) => colsTypes[index];

    /// <summary>A new cell for column <paramref name="index"/>; an unknown type tag is an error.</summary>
    internal Property NewCell(int index) =>
        GetColsProperty(index) ?? throw new InvalidOperationException(
            $"Column \"{colsNames[index]}\" of table \"{fileName}\" has the unknown type \"{colsTypes[index]}\"; rows need NUMBER, STRING or TABLE.");

    /// <summary>Every cached text of the table is rebuilt at the next write.</summary>
    internal void ForgetCachedText()
    {
        isUpdate = true;
        foreach (var row in dataList) row.ForgetCachedText();
    }

    static bool HasLineBreak(string s) => s.AsSpan().IndexOfAny('\n', '\r') >= 0;
}
