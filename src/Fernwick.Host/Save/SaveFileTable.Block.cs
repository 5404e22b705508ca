using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Fernwick.Host;

public sealed partial class SaveFileTable
{
    readonly List<string> blockParts = new();
    readonly StringBuilder headerText = new();

    /// <summary>
    /// Reads the block the store holds for this table, matching columns by name: a column the file
    /// lacks gets its default, a stored column that no longer exists is ignored. Does nothing when the
    /// store is in error or holds no block. A block that does not parse puts the store in error
    /// (the rows read before the fault stay).
    /// </summary>
    public void Load()
    {
        var store = saveFileMgr;
        if (store is null || store.IsError()) return;
        if (!store.TakeStoredBlock(fileName, out var block)) return;
        isUpdate = true;
        try
        {
            ReadBlock(block.list);
        }
        catch (Exception e)
        {
            // Whatever stopped the read, the table now holds only part of its rows: saving it
            // automatically would overwrite the rest.
            store.OnTableLoadError(fileName, e);
            if (!IsParseError(e)) throw;
        }
    }

    /// <summary>The block text without the separator: name, column count, headers, rows, each line
    /// ending in a line feed. The cached text while nothing changed.</summary>
    public string Save()
    {
        if (!isUpdate && saveStr is not null) return saveStr;
        var parts = blockParts;
        parts.Clear();
        parts.Add("");
        // Rows first: writing a value may issue a new replacement code, which the header must list.
        foreach (var row in saveDataDict.Values)
        {
            parts.Add(row.GetFileString());
            parts.Add("\n");
        }

        var header = headerText.Clear();
        header.Append(fileName).Append('\n');
        header.Append(colsNames.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (var i = 0; i < colsNames.Length; i++)
        {
            header.Append(colsNames[i]);
            if (replaceDataArray[i] is { } list)
            {
                header.Append(',').Append(replaceDataIndexDcit[i].ToString(CultureInfo.InvariantCulture));
                foreach (var entry in list)
                    header.Append(',').Append(SaveNumberText.Format(entry.nv)).Append(SaveFileManager.spacePropertyMark).Append(SaveNumberText.Format(entry.ov));
            }
            header.Append('\n');
        }
        parts[0] = header.ToString();
        header.Clear();
        saveStr = string.Concat(CollectionsMarshal.AsSpan(parts));
        parts.Clear();
        isUpdate = false;
        return saveStr;
    }

    void ReadBlock(List<string> lines)
    {
        if (lines.Count == 0) throw new FormatException("The block has no column count line.");
        if (!int.TryParse(lines[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored) || stored < 0)
            throw new FormatException($"\"{lines[0]}\" is not a column count.");
        // Each column has a header line, so a count beyond the block's lines is damage (compared
        // without adding to the count, which may be as large as an int gets).
        if (stored > lines.Count - 1)
            throw new FormatException($"The block claims {stored} columns but has only {lines.Count - 1} lines after its column count.");

        var storedNames = new string[stored];
        for (var j = 0; j < stored; j++)
        {
            var header = lines[1 + j];
            var comma = header.IndexOf(',');
            storedNames[j] = comma < 0 ? header : header[..comma];
        }

        var sort = new int[colsNames.Length];
        var layoutChanged = false;
        List<int>? recode = null;
        for (var i = 0; i < colsNames.Length; i++)
        {
            var j = Array.IndexOf(storedNames, colsNames[i]);
            sort[i] = j;
            if (j != i) layoutChanged = true;
            if (j < 0) continue;
            if (!ReadReplaceList(i, lines[1 + j]) && replaceDataArray[i] is not null)
                (recode ??= new()).Add(i);
        }

        // Row ids come from the world's counter (SaveFileManager.uuId), looked up once per block.
        var saves = SaveState.Current;
        for (var r = 1 + stored; r < lines.Count; r++)
        {
            var row = new SaveFileData(this);
            row.Load(saves.NextRowId(), lines[r], sort, colsNames, layoutChanged);
            if (recode is not null)
                foreach (var i in recode) RecodeColumn(i, [row]);
            dataDict.Add(row.uuid, row);
            dataList.Add(row);
            saveDataDict.Add(row.uuid, row);
        }
    }

    /// <summary>
    /// Reads the replacement list of a stored header line into column <paramref name="index"/>:
    /// name, last code, then "code:value" items. False when the line carries no list.
    /// </summary>
    bool ReadReplaceList(int index, string header)
    {
        var fields = header.Split(',');
        if (fields.Length == 1) return false;
        if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
            throw new FormatException($"\"{fields[1]}\" in header \"{header}\" is not a replacement code.");
        var list = new List<TabReplaceData>(fields.Length - 2);
        for (var f = 2; f < fields.Length; f++)
        {
            var item = fields[f];
            var colon = item.IndexOf(SaveFileManager.spacePropertyMark);
            if (colon < 0 || !SaveNumberText.TryParse(item[..colon], out var code) || !SaveNumberText.TryParse(item[(colon + 1)..], out var plain))
                throw new FormatException($"\"{item}\" in header \"{header}\" is not a code:value pair.");
            list.Add(new TabReplaceData(plain, code));
        }
        replaceDataArray[index] = list;
        replaceDataIndexDcit[index] = last;
        return true;
    }

    static bool IsParseError(Exception e) =>
        e is FormatException or OverflowException or ArgumentException or InvalidOperationException;
}
