using Fernwick.Scripting;

namespace Fernwick.Host;

public sealed partial class SaveFileTable
{
    /// <summary>Adds a row with one value per column, in column order. The id must be new (take it
    /// from <see cref="SaveFileManager.uuId"/>); values that do not suit their columns change nothing.</summary>
    public void Insert(long uuid, string[]? colsName, object?[] colsValue)
    {
        if (dataDict.ContainsKey(uuid))
            throw new ArgumentException($"Table \"{fileName}\" already has a row with id {uuid}.", nameof(uuid));
        var row = new SaveFileData(this);
        row.Set(uuid, colsName, colsValue);
        dataDict.Add(uuid, row);
        dataList.Add(row);
        saveDataDict.Add(uuid, row);
        isUpdate = true;
    }

    /// <summary>
    /// Sets one cell. A TABLE cell, or a disguised number, always replaces the cell (its content may
    /// have changed in place); otherwise an equal value changes nothing. Unknown ids are ignored.
    /// </summary>
    public void Update(long uuid, int index, object? colsValue)
    {
        if (!dataDict.TryGetValue(uuid, out var row)) return;
        CheckColumn(index);
        if (colsTypes[index] != TABLE && colsValue is not Figure && SaveValues.Equals(row.propertyDict[index].GetValue(), colsValue))
            return;
        // A fresh cell would refuse the NaN and hold 0: the row would lose its value instead of keeping it.
        if (colsTypes[index] == NUMBER && colsValue is not Figure && SaveValues.TryNumber(colsValue, out var number) && double.IsNaN(number))
        {
            Util.LogError(Property_Number.NaNRefused);
            return;
        }
        var cell = NewCell(index);
        cell.SetValue(colsValue, index, this);
        if (cell is Property_Table table && row.propertyDict[index] is Property_Table replaced) table.KeepTextOf(replaced);
        row.propertyDict[index] = cell;
        row.isUpdate = true;
        isUpdate = true;
    }

    public void Delete(long uuid)
    {
        if (!dataDict.Remove(uuid, out var row)) return;
        dataList.Remove(row);
        saveDataDict.Remove(uuid);
        isUpdate = true;
    }

    /// <summary>The value in column <paramref name="colName"/>; the empty string for an unknown id.</summary>
    public object? Select(long uuid, string colName)
    {
        var index = GetColsNameIndex(colName);
        if (index < 0) throw new ArgumentException($"Table \"{fileName}\" has no column \"{colName}\".", nameof(colName));
        return dataDict.TryGetValue(uuid, out var row) ? row.propertyDict[index].GetValue() : "";
    }

    /// <summary>The row, or none.</summary>
    public SaveFileData? Select(long uuid) => dataDict.GetValueOrDefault(uuid);

    /// <summary>
    /// The ids of the rows, in <see cref="dataList"/> order, whose values equal every given value.
    /// <paramref name="conditions"/> is a script table of column name to value, an array or list of
    /// <see cref="Condition"/> (a script array of them too), or none; no conditions select every row.
    /// </summary>
    public List<long> SelectUUID(object? conditions = null)
    {
        var wanted = new List<(int Index, object? Value)>();
        foreach (var (name, value) in ReadConditions(conditions))
        {
            var index = GetColsNameIndex(name);
            if (index < 0) throw new ArgumentException($"Table \"{fileName}\" has no column \"{name}\" to select by.", nameof(conditions));
            wanted.Add((index, value));
        }
        var ids = new List<long>(wanted.Count == 0 ? dataList.Count : 4);
        foreach (var row in dataList)
        {
            var match = true;
            foreach (var (index, value) in wanted)
            {
                if (SaveValues.Equals(row.propertyDict[index].GetValue(), value)) continue;
                match = false;
                break;
            }
            if (match) ids.Add(row.uuid);
        }
        return ids;
    }

    /// <summary>
    /// True puts the row into the save set (a row already there is left alone); false keeps it in
    /// memory only. Unknown ids are ignored.
    /// </summary>
    public void SetIsSave(long uuid, bool isSave)
    {
        if (!dataDict.TryGetValue(uuid, out var row)) return;
        if (isSave)
        {
            if (!saveDataDict.TryAdd(uuid, row)) return;
        }
        else saveDataDict.Remove(uuid);
        isUpdate = true;
    }

    void CheckColumn(int index)
    {
        if ((uint)index >= (uint)colsNames.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Table \"{fileName}\" has {colsNames.Length} columns.");
    }

    IEnumerable<(string Name, object? Value)> ReadConditions(object? conditions)
    {
        switch (conditions)
        {
            case null:
                yield break;
            case LuaTable table:
                foreach (var (key, value) in table.Entries())
                {
                    if (value is Condition c) yield return (c.name, c.value);
                    else if (key is string name) yield return (name, value);
                    else throw new ArgumentException($"A condition is a column name with a value or a Condition, not {key} = {value}.", nameof(conditions));
                }
                yield break;
            case IEnumerable<Condition> list:
                foreach (var c in list)
                    if (c is not null) yield return (c.name, c.value);
                yield break;
            default:
                throw new ArgumentException($"Conditions are a table of column name to value or an array of Condition, not a {conditions.GetType().Name}.", nameof(conditions));
        }
    }
}
