using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// Loading 1,000 small assets from one bundle, synchronously and asynchronously (all requests
/// issued at once, then frames run until every one is done). Each operation is one asset, so the
/// reported mean is the time per asset and 1 s / mean is assets per second. Each invoke also opens
/// and unloads the bundle, which is part of the cost of loading its assets.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleLoadBench
{
    const int AssetCount = 1000;

    byte[] bundle = [];
    string[] names = [];
    Type type = typeof(TextAsset);
    World? world;

    [Params("TextAsset", "Texture")]
    public string Kind { get; set; } = "TextAsset";

    [GlobalSetup]
    public void Setup()
    {
        (bundle, names) = BundleBenchData.Build(Kind, AssetCount);
        type = Kind == "Texture" ? typeof(Texture) : typeof(TextAsset);
        world = new World();
    }

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark(OperationsPerInvoke = AssetCount)]
    public int LoadSync()
    {
        var b = AssetBundle.LoadFromMemory(bundle)!;
        var found = 0;
        foreach (var name in names)
            if (b.LoadAsset(name, type) is not null) found++;
        b.Unload(true);
        return found;
    }

    [Benchmark(OperationsPerInvoke = AssetCount)]
    public int LoadAsync()
    {
        var b = AssetBundle.LoadFromMemory(bundle)!;
        var requests = new AssetBundleRequest[names.Length];
        for (var i = 0; i < names.Length; i++) requests[i] = b.LoadAssetAsync(names[i], type);
        var frames = 0;
        while (!requests[^1].isDone && frames++ < 10) world!.Frame(1f / 60f);
        var found = 0;
        foreach (var r in requests)
            if (r.asset is not null) found++;
        b.Unload(true);
        return found;
    }
}
