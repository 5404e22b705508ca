namespace Fernwick.Host;

public sealed partial class SaveFileTable
{
    /// <summary>
    /// Gives the first column of that name an empty replacement list (last code 0) unless it has one.
    /// Rows already read hold plain numbers in that column; they are rewritten coded at the next
    /// write, since a reader maps every cell of a replacement column through the list.
    /// </summary>
    public void AddReplacePro(string colsName)
    {
        var index = GetColsNameIndex(colsName);
        if (index < 0 || replaceDataArray[index] is not null) return;
        replaceDataArray[index] = new List<TabReplaceData>();
        replaceDataIndexDcit[index] = 0;
        if (dataList.Count == 0) return;
        RecodeColumn(index, dataList);
        isUpdate = true;
    }

    /// <summary>Records a name for the first column of that name whose name slot is still empty.</summary>
    public void AddReplaceLuaData(string colsName, string tableName)
    {
        for (var i = 0; i < colsNames.Length; i++)
        {
            if (colsNames[i] != colsName || !string.IsNullOrEmpty(replaceLuaData[i])) continue;
            replaceLuaData[i] = tableName;
            return;
        }
    }

    /// <summary>The code written for plain value <paramref name="ov"/> in column <paramref name="index"/>:
    /// the value itself without a list; a new code (last code + 1) when the value has none yet.</summary>
    public double GetReplaceValue(int index, double ov)
    {
        var list = replaceDataArray[index];
        if (list is null) return ov;
        foreach (var entry in list)
            if (entry.ov == ov) return entry.nv;
        var code = replaceDataIndexDcit[index] + 1;
        list.Add(new TabReplaceData(ov, code));
        replaceDataIndexDcit[index] = code;
        return code;
    }

    /// <summary>The plain value of code <paramref name="nv"/> in column <paramref name="index"/>; a number
    /// that is no code is taken as it is.</summary>
    public double ParseNValue(int index, double nv)
    {
        var list = replaceDataArray[index];
        if (list is null) return nv;
        foreach (var entry in list)
            if (entry.nv == nv) return entry.ov;
        return nv;
    }

    static void RecodeColumn(int index, IEnumerable<SaveFileData> rows)
    {
        foreach (var row in rows)
        {
            if (row.propertyDict[index] is not Property_Number cell) continue;
            cell.isUpdate = true;
            row.isUpdate = true;
        }
    }
}
