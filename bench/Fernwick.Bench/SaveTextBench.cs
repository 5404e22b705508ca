using BenchmarkDotNet.Attributes;
using Fernwick.Host;

namespace Fernwick.Bench;

/// <summary>
/// The main thread's part of a save (building the save text, as the pieces the worker encodes) for
/// a store of 20 × 1,000 rows: with one changed cell, against a full rebuild with every cached
/// table, row and cell text thrown away. The save hands the pieces to a thread-pool worker after this.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveTextBench
{
    SaveFileManager store = null!;
    SaveFileTable changed = null!;
    long row;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        store = SaveBenchData.Store();
        changed = store.GetFile("Table7");
        row = changed.dataList[500].uuid;
        store.BuildSaveParts();
    }

    [Benchmark(Baseline = true)]
    public int FullRebuild()
    {
        store.ForgetCachedText();
        return store.BuildSaveParts().Length;
    }

    [Benchmark]
    public int OneChangedCell()
    {
        changed.Update(row, 3, ++value);
        return store.BuildSaveParts().Length;
    }
}
