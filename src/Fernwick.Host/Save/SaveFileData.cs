using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// One row of a save table: one cell per column, and the row's text as last read or written, which
/// is written again for as long as no cell changes.
/// </summary>
[LuaBind]
public sealed class SaveFileData
{
    const string DebugTag = " SaveFile_S ";

    readonly SaveFileTable saveFileTable;

    // Cell texts and separators side by side, joined in one go: cell, "&", cell, "&", ..., cell, null.
    string?[] joinParts;

    internal SaveFileData(SaveFileTable table)
    {
        saveFileTable = table;
        colsNames = table.colsNames;
        propertyDict = Array.Empty<Property>();
        joinParts = new string?[colsNames.Length * 2];
    }

    /// <summary>The row id: valid for this run only, never stored.</summary>
    public long uuid;

    public string[] colsNames;

    /// <summary>The cells, in column order.</summary>
    public Property[] propertyDict;

    /// <summary>The row text must be rebuilt.</summary>
    public bool isUpdate;

    /// <summary>The row text as last read or written.</summary>
    public string lineString = "";

    /// <summary>Fills every cell from <paramref name="colsValue"/> (one value per column, in column
    /// order). Nothing changes when a value does not suit its column.</summary>
    public void Set(long uuid, string[]? colsNames, object?[] colsValue)
    {
        ArgumentNullException.ThrowIfNull(colsValue);
        var columns = this.colsNames.Length;
        if (colsValue.Length < columns)
            throw new ArgumentException($"Table \"{saveFileTable.fileName}\" has {columns} columns but {colsValue.Length} values were given.", nameof(colsValue));
        var cells = new Property[columns];
        for (var i = 0; i < columns; i++)
        {
            var cell = saveFileTable.NewCell(i);
            cell.SetValue(colsValue[i], i, saveFileTable);
            cells[i] = cell;
        }
        this.uuid = uuid;
        propertyDict = cells;
        isUpdate = true;
        saveFileTable.isUpdate = true;
    }

    /// <summary>
    /// Fills the row from a stored row line. <paramref name="sort"/> gives, per current column, the
    /// field that holds it, or -1 for a column the file does not have (it gets its default and the
    /// row is rebuilt at the next write). Throws <see cref="FormatException"/> for a bad line.
    /// </summary>
    public void Load(long uuid, string dataStr, int[] sort, string[] colsNames, bool isUpdate)
    {
        var fields = dataStr.Split(SaveFileManager.spaceMark);
        var cells = new Property[this.colsNames.Length];
        var changed = isUpdate;
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = saveFileTable.NewCell(i);
            var j = sort[i];
            if (j >= 0)
            {
                if (j >= fields.Length)
                    throw new FormatException($"The row \"{dataStr}\" has {fields.Length} fields; column \"{colsNames[i]}\" is field {j + 1}.");
                cell.Load(fields[j], i, saveFileTable);
            }
            else
            {
                cell.SetValue(saveFileTable.GetDefineColsValue(colsNames[i]), i, saveFileTable);
                changed = true;
            }
            cells[i] = cell;
        }
        this.uuid = uuid;
        propertyDict = cells;
        lineString = dataStr;
        this.isUpdate = changed;
    }

    /// <summary>The row text: the cached line while nothing changed, else the cell texts joined by "&amp;".</summary>
    public string GetFileString()
    {
        if (!isUpdate) return lineString;
        var parts = joinParts;
        if (parts.Length != propertyDict.Length * 2) joinParts = parts = new string?[propertyDict.Length * 2];
        for (var i = 0; i < propertyDict.Length; i++)
        {
            parts[2 * i] = propertyDict[i].GetSaveValue();
            parts[2 * i + 1] = i + 1 < propertyDict.Length ? SaveFileManager.spaceMarkStr : null;
        }
        var text = string.Concat(parts);
        // An empty line is skipped by every reader, which would lose the row; a lone separator reads
        // back as the same empty cell.
        if (text.Length == 0) text = SaveFileManager.spaceMarkStr;
        lineString = text;
        isUpdate = false;
        if (GameDebugger.IsWriteLogEnabled) GameDebugger.WriteLogNoStackTrace(DebugTag + saveFileTable.fileName + text);
        return text;
    }

    /// <summary>Sets the value of one cell; the row and its table count as changed.</summary>
    public void UpdateValue(int index, object? value)
    {
        Cell(index).SetValue(value);
        isUpdate = true;
        saveFileTable.isUpdate = true;
    }

    public object? GetValue(int index) => Cell(index).GetValue();

    public string[] GetAllColsName() => colsNames;

    Property Cell(int index) =>
        (uint)index < (uint)propertyDict.Length
            ? propertyDict[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Table \"{saveFileTable.fileName}\" has {propertyDict.Length} columns.");

    /// <summary>Every cached text of the row and its cells is rebuilt at the next write.</summary>
    internal void ForgetCachedText()
    {
        isUpdate = true;
        foreach (var cell in propertyDict)
            if (cell is Property_Number number) number.isUpdate = true;
    }
}
