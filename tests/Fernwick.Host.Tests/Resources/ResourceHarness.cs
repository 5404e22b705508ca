using System.Diagnostics;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Resources;

/// <summary>
/// A headless world with a resource manager on "GameManager" and a data folder of its own, where
/// tests build bundles and the dependency table. Create it inside the test method: the world, the
/// log capture and the folder belong to the test, so tests run side by side.
/// </summary>
/// <remarks>The world poses as a phone, whose data folder depends only on the world's own persistent
/// folder, never on process-wide settings.</remarks>
internal sealed class ResourceHarness : IDisposable
{
    readonly TempFolder folder = new();
    readonly ModuleDependency table = new();

    public ResourceHarness()
    {
        Driver = new HeadlessDriver();
        Driver.World.AppState.platform = RuntimePlatform.Android;
        Driver.World.AppState.persistentDataPath = folder.Path;
        DataPath = Util.DataPath;
        Directory.CreateDirectory(DataPath);
        Log = Engine.Log.Capture();
        Manager = new SceneObject("GameManager").AddComponent<ResourceManager>();
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;
    public ResourceManager Manager { get; }
    public LogCapture Log { get; }

    /// <summary>The data folder, ending in "/".</summary>
    public string DataPath { get; }

    /// <summary>
    /// Builds a bundle into the data folder and lists it in the dependency table (call
    /// <see cref="Init"/> afterwards). The bundle's name is its file path.
    /// </summary>
    public void Bundle(string abName, Action<AssetBundleBuilder>? fill = null, string[]? dependsOn = null, string[]? atlases = null)
    {
        var builder = new AssetBundleBuilder(abName);
        fill?.Invoke(builder);
        var path = DataPath + abName;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        builder.BuildToFile(path);
        table.dependency[abName] = [.. dependsOn ?? []];
        table.hash128[abName] = Hash128.Compute(abName).ToString();
        foreach (var atlas in atlases ?? []) table.spritenames[atlas] = abName;
    }

    /// <summary>Lists a bundle in the table without building its file.</summary>
    public void ListOnly(string abName, params string[] dependsOn) => table.dependency[abName] = [.. dependsOn];

    /// <summary>Writes the dependency table and initialises the manager with it.</summary>
    public void Init()
    {
        File.WriteAllText(DataPath + ModuleDependency.FileName, table.ToJson());
        Manager.Init();
    }

    public void Frames(int count) => Driver.RunFrames(count);

    /// <summary>
    /// Runs frames until the condition holds. Bundle files are read on worker threads, which take
    /// real time however fast frames run, so the frames yield the core while waiting; the test fails
    /// when the condition still does not hold after a generous real-time limit.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
                throw new Xunit.Sdk.XunitException("The condition did not hold within 30 s. " + Describe());
            Driver.Step();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until the queue is idle and no request of any bundle is waiting.</summary>
    public void Settle() => RunUntil(() =>
        Manager.mLoadingAssetBundleInfo is null && Manager.mLoadingAssetBundles.Count == 0
        && Manager.m_LoadedAssetBundles.Values.All(e => e.assetRequests.Count == 0));

    /// <summary>The manager's state, for failure messages.</summary>
    public string Describe() =>
        $"Busy with: {Manager.mLoadingAssetBundleInfo?.ToString() ?? "nothing"}; queue: [{string.Join(", ", Manager.mLoadingAssetBundles)}]; " +
        $"registry: [{string.Join(", ", Manager.m_LoadedAssetBundles.Values.Select(e => $"{e} waiting {e.assetRequests.Count}"))}]; " +
        $"log: {string.Join(" | ", Log.Lines.Select(l => l.Message))}";

    public AssetBundleInfo Entry(string abName) =>
        Manager.GetLoadedAssetBundle(abName) ?? throw new Xunit.Sdk.XunitException($"{abName} is not registered.");

    public int Count(string abName) => Entry(abName).m_ReferencedCount;

    public IReadOnlyList<string> Infos => Log.Messages(LogLevel.Info);
    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Log.Dispose();
        Driver.Dispose();
        folder.Dispose();
    }
}

/// <summary>Collects the answers of asynchronous requests in the order they arrive.</summary>
internal sealed class Answers
{
    readonly List<(string label, EngineObject?[] assets, int frame)> answers = [];

    public Action<EngineObject?[]> For(string label) => assets => answers.Add((label, assets, World.Current.TimeState.frameCount));

    public IReadOnlyList<string> Labels => answers.Select(a => a.label).ToArray();

    public EngineObject?[] Of(string label) => answers.Single(a => a.label == label).assets;

    public int FrameOf(string label) => answers.Single(a => a.label == label).frame;

    /// <summary>The asset names of an answer, "null" for an empty slot.</summary>
    public string[] NamesOf(string label) => Of(label).Select(a => a?.name ?? "null").ToArray();

    public int Count => answers.Count;
}
