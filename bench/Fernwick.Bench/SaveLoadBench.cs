using BenchmarkDotNet.Attributes;
using Fernwick.Host;

namespace Fernwick.Bench;

/// <summary>
/// Loading a save of 20 tables × 1,000 rows from the disk: reading and decompressing the file,
/// splitting it into table blocks, and each table reading its block (as a game start does).
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    string folder = null!;
    string[] names = null!;

    static readonly string[] Columns = ["id", "kind", "level", "x", "y", "name", "time"];
    static readonly string[] Types =
        [SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.NUMBER, SaveFileTable.STRING, SaveFileTable.NUMBER];
    static readonly object?[] Defaults = [0, 0, 0, 0, 0, "", 0];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "fernwick-save-load-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var store = SaveBenchData.Store(folder);
        names = [.. store.GetAllFileName()];
        store.Save();
        store.saveTask?.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int LoadSave()
    {
        var store = new SaveFileManager("bench").SetPath(folder);
        store.Init();
        var rows = 0;
        foreach (var name in names)
        {
            var table = store.CreateFile(name, Columns, Types, Defaults, out _);
            table.Load();
            rows += table.dataList.Count;
        }
        if (store.IsError()) throw new InvalidOperationException("The bench save did not load.");
        return rows;
    }
}
