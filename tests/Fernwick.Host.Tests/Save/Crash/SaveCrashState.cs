namespace Fernwick.Host.Tests.Save.Crash;

/// <summary>
/// The states the crash child saves: generation g is table "G" with RowCount(g) rows that all name g,
/// plus a table "H" written once and never changed. A store holds either a whole generation or
/// nothing; anything else is damage.
/// </summary>
static class SaveCrashState
{
    public const int SteadyRows = 50;

    public static int RowCount(int generation) => 150 + generation * 37 % 100;

    static string Note(int generation, int row) => "n" + (generation * 31 + row) % 97;

    /// <summary>A store of <paramref name="folder"/> after Init, with both tables read.</summary>
    public static SaveFileManager Open(string folder, out SaveFileTable g, out SaveFileTable h)
    {
        var store = new SaveFileManager("crash").SetPath(folder);
        store.Init();
        g = store.CreateFile("G", ["gen", "i", "note"], [SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.STRING], [0, 0, ""], out _);
        g.AddReplacePro("gen");
        g.Load();
        h = store.CreateFile("H", ["k", "v"], [SaveFileTable.NUMBER, SaveFileTable.STRING], [0, ""], out _);
        h.Load();
        return store;
    }

    /// <summary>The generation the tables hold (0: none yet), or a description of the damage.</summary>
    public static int Read(SaveFileManager store, SaveFileTable g, SaveFileTable h, out string? problem)
    {
        problem = null;
        if (store.IsError()) problem = "the store is in its error state";
        else if (g.dataList.Count == 0) problem = h.dataList.Count == 0 ? null : "table H without table G";
        else
        {
            var generation = (int)(double)g.dataList[0].GetValue(0)!;
            if (g.dataList.Count != RowCount(generation)) problem = $"generation {generation} has {g.dataList.Count} rows, not {RowCount(generation)}";
            else if (h.dataList.Count != SteadyRows) problem = $"table H has {h.dataList.Count} rows";
            else
            {
                // Rows come back in file order, which after deletions is not insertion order.
                var seen = new bool[g.dataList.Count];
                foreach (var row in g.dataList)
                {
                    var i = (int)(double)row.GetValue(1)!;
                    if ((double)row.GetValue(0)! != generation || i < 0 || i >= seen.Length || seen[i] || (string)row.GetValue(2)! != Note(generation, i))
                    {
                        problem = $"generation {generation} holds the row {row.lineString}";
                        break;
                    }
                    seen[i] = true;
                }
            }
            return problem is null ? generation : -1;
        }
        return problem is null ? 0 : -1;
    }

    /// <summary>Replaces the tables' rows with generation <paramref name="generation"/>.</summary>
    public static void Fill(SaveFileTable g, SaveFileTable h, int generation)
    {
        foreach (var id in g.SelectUUID()) g.Delete(id);
        for (var i = 0; i < RowCount(generation); i++) g.Insert(SaveFileManager.uuId, null, [generation, i, Note(generation, i)]);
        if (h.dataList.Count == 0)
            for (var k = 0; k < SteadyRows; k++) h.Insert(SaveFileManager.uuId, null, [k, "steady " + k]);
    }
}
