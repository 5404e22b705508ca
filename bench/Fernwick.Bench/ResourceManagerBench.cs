using BenchmarkDotNet.Attributes;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Manifests;

namespace Fernwick.Bench;

/// <summary>
/// The resource manager over 1,000 sprites in 50 bundles of 20; every bundle depends on a shared
/// bundle and on the bundle before it. Each operation is one sprite, so the mean is the time per
/// load. "Cold" runs start with nothing loaded: they include reading and opening the 51 bundle
/// files and decoding each sprite's image; "warm" runs find bundles and sprites loaded, which
/// leaves the manager's own work. Console logging is off, as in the shipped settings.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ResourceManagerBench
{
    const int BundleCount = 50;
    const int SpritesPerBundle = 20;
    const int Loads = BundleCount * SpritesPerBundle;

    string folder = "";
    World? world;
    ResourceManager? warm;
    (string abName, string sprite)[] sprites = [];

    void CreateContent()
    {
        folder = Path.Combine(Path.GetTempPath(), "fernwick-bench-" + Guid.NewGuid().ToString("N"));
        world = new World();
        // The logging switch belongs to the world's host, so it is set once the world exists.
        Util.EnableLog(false);
        world.AppState.platform = RuntimePlatform.Android;
        world.AppState.persistentDataPath = folder;
        sprites = ResourceBenchData.Write(Util.DataPath, BundleCount, SpritesPerBundle);
    }

    [GlobalSetup(Targets = [nameof(LoadSyncSpriteCold), nameof(AsyncQueueCold)])]
    public void SetupCold()
    {
        CreateContent();
        var manager = NewManager();
        // Frames here nap 1 ms so each file read is ready by a following frame, as at a real frame
        // rate; the measured runs spin frames as fast as they go.
        Console.WriteLine($"// frames to serve {Loads} requests, nothing loaded: {ServeAsync(manager, out _, napMs: 1)}");
        AssetBundle.UnloadAllAssetBundles(true);
        EngineObject.DestroyImmediate(manager.sceneObject);
    }

    [GlobalSetup(Targets = [nameof(LoadSyncSpriteWarm), nameof(AsyncQueueWarm)])]
    public void SetupWarm()
    {
        CreateContent();
        warm = NewManager();
        foreach (var (abName, sprite) in sprites) warm.LoadSyncSprite(abName, sprite);
        Console.WriteLine($"// frames to serve {Loads} requests, all loaded: {ServeAsync(warm, out _)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    ResourceManager NewManager()
    {
        var manager = new SceneObject("GameManager").AddComponent<ResourceManager>();
        manager.Init();
        return manager;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int LoadSyncSpriteCold()
    {
        var manager = NewManager();
        var found = 0;
        foreach (var (abName, sprite) in sprites)
            if (manager.LoadSyncSprite(abName, sprite) is not null) found++;
        AssetBundle.UnloadAllAssetBundles(true);
        EngineObject.DestroyImmediate(manager.sceneObject);
        return found;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int LoadSyncSpriteWarm()
    {
        var found = 0;
        foreach (var (abName, sprite) in sprites)
            if (warm!.LoadSyncSprite(abName, sprite) is not null) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int AsyncQueueCold()
    {
        var manager = NewManager();
        ServeAsync(manager, out var found);
        AssetBundle.UnloadAllAssetBundles(true);
        EngineObject.DestroyImmediate(manager.sceneObject);
        return found;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int AsyncQueueWarm()
    {
        ServeAsync(warm!, out var found);
        return found;
    }

    /// <summary>Issues one single-name request per sprite and runs frames until all are answered;
    /// returns the frames it took.</summary>
    int ServeAsync(ResourceManager manager, out int found, int napMs = 0)
    {
        var answered = 0;
        var hits = 0;
        void Answer(EngineObject?[] assets)
        {
            answered++;
            if (assets.Length == 1 && assets[0] is not null) hits++;
        }
        foreach (var (abName, sprite) in sprites) manager.LoadAsset<Sprite>(abName, [sprite], Answer);
        var frames = 0;
        while (answered < Loads)
        {
            world!.Frame(1f / 60f);
            frames++;
            if (napMs > 0) Thread.Sleep(napMs);
        }
        found = hits;
        return frames;
    }
}

/// <summary>The bundle files and dependency table of <see cref="ResourceManagerBench"/>.</summary>
internal static class ResourceBenchData
{
    public const string Shared = "bench/shared.unity3d";

    public static (string abName, string sprite)[] Write(string dataPath, int bundles, int spritesPerBundle)
    {
        var png = Png4x4();
        var table = new ModuleDependency();
        var sprites = new List<(string, string)>();
        Directory.CreateDirectory(dataPath + "bench");
        void Add(string abName, AssetBundleBuilder builder, List<string> dependencies)
        {
            builder.BuildToFile(dataPath + abName);
            table.dependency[abName] = dependencies;
            table.hash128[abName] = Hash128.Compute(abName).ToString();
        }
        Add(Shared, new AssetBundleBuilder(Shared).Add("shared", "Texture", png), []);
        for (var b = 0; b < bundles; b++)
        {
            var abName = $"bench/b{b:D2}.unity3d";
            var builder = new AssetBundleBuilder(abName);
            for (var s = 0; s < spritesPerBundle; s++)
            {
                var name = $"s{b:D2}_{s:D2}";
                builder.Add(name, "Sprite", png);
                sprites.Add((abName, name));
            }
            Add(abName, builder, b == 0 ? [Shared] : [Shared, $"bench/b{b - 1:D2}.unity3d"]);
        }
        File.WriteAllText(dataPath + ModuleDependency.FileName, table.ToJson());
        return [.. sprites];
    }

    /// <summary>A 4x4 RGBA PNG: a typical tiny icon payload.</summary>
    static byte[] Png4x4()
    {
        var rgba = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                ((ReadOnlySpan<byte>)[(byte)(x * 60), (byte)(y * 60), 128, 255]).CopyTo(rgba.AsSpan((y * 4 + x) * 4));
        return PngEncoder.Encode(4, 4, rgba);
    }
}
