/*
 * Builds the same cell values on each call, since they derive from the row index; only the row ids
 * come from SaveFileManager.uuId. Nothing is saved here: that is left to the caller.
 */
using Fernwick.Host;

namespace Fernwick.Bench;

/// <summary>A store of 20 tables of 1,000 rows each (numbers, a replacement column, a text), as a
/// grown game keeps them.</summary>
static class SaveBenchData
{
    public const int Tables = 20;
    public const int RowsPerTable = 1000;

    public static SaveFileManager Store(string? folder = null)
    {
        var store = new SaveFileManager("bench");
        if (folder is not null) store.SetPath(folder);
        for (var t = 0; t < Tables; t++)
        {
            var table = store.CreateFile("Table" + t, ["id", "kind", "level", "x", "y", "name", "time"],
                [SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.STRING, SaveFileTable.NUMBER],
                [0, 0, 0, 0, 0, "", 0], out _);
            table.AddReplacePro("level");
            // Row 1, for example, gets kind 1, level 100, x -39.75, y 70.375 (7919 % 613 = 563,
            // over 8) and name "item_31".
            for (var r = 0; r < RowsPerTable; r++)
                table.Insert(SaveFileManager.uuId, null,
                    [r, r % 17, 100 * (r % 12), r * 0.25 - 40, (r * 7919) % 613 / 8.0, "item_" + (r * 31 % 250), 1_700_000_000_000.0 + r * 1013]);
        }
        return store;
    }
}
