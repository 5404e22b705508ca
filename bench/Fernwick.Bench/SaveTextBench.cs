using BenchmarkDotNet.Attributes;
using Fernwick.Host;

namespace Fernwick.Bench;

/// <summary>
/// The main thread's part of a save (building the save text that the worker gets) for a store of
/// 20 × 1,000 rows: with one changed cell, against a full rebuild with every cached table, row and
/// cell text thrown away. The save hands the text to a thread-pool worker after this.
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
        store.BuildSaveText();
    }

    [Benchmark(Baseline = true)]
    public int FullRebuild()
    {
        store.ForgetCachedText();
        return store.BuildSaveText().Length;
    }

    [Benchmark]
    public int OneChangedCell()
    {
        changed.Update(row, 3, ++value);
        return store.BuildSaveText().Length;
    }
}
