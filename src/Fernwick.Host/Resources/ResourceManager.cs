using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The manager of every asset bundle the game loads: it knows each bundle by its normalised name,
/// loads it after the bundles it depends on, counts references, and loads assets out of loaded
/// bundles either asynchronously (a queue serving one bundle at a time over several frames,
/// answering each request through its callback) or synchronously. Main thread only.
/// </summary>
/// <remarks>
/// The work is split by concern: names (<c>ResourceManager.Names.cs</c>), the dependency table
/// (<c>.Dependency.cs</c>), loading a bundle after its dependencies (<c>.BundleLoad.cs</c>: the one
/// walk both pipelines run, so their states and counting cannot drift apart), the asynchronous queue
/// and the routine serving its requests (<c>.Queue.cs</c>, <c>.AssetRoutine.cs</c>), the synchronous
/// pipeline (<c>.Sync.cs</c>), typed loaders (<c>.Loaders*.cs</c>), sprite atlases (<c>.Atlas.cs</c>)
/// and unloading (<c>.Unload.cs</c>).
/// </remarks>
[LuaBind]
public partial class ResourceManager : Manager
{
    // The manager's state is open to the host to read; scripts see it only through the operations.

    /// <summary>URL prefix of all bundle files (the data folder as a file URL once <see cref="Init"/> ran).</summary>
    [LuaHide]
    public string m_BaseDownloadingURL { get; private set; } = "";

    /// <summary>Every bundle the manager has been asked for, in any load state.</summary>
    [LuaHide]
    public readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Bundles waiting for the asynchronous queue, oldest first.</summary>
    [LuaHide]
    public readonly List<AssetBundleInfo> mLoadingAssetBundles = [];

    /// <summary>The bundle the queue works on; null while the queue is idle.</summary>
    [LuaHide]
    public AssetBundleInfo? mLoadingAssetBundleInfo { get; private set; }

    /// <summary>Loaded sprite atlases by lower-case atlas name.</summary>
    [LuaHide]
    public readonly Dictionary<string, SpriteAtlasDic> m_SpriteAtlas = new(StringComparer.Ordinal);

    /// <summary>Lower-case atlas name to the lower-case name of the bundle holding it.</summary>
    [LuaHide]
    public readonly Dictionary<string, string> m_SpriteAtlasName = new(StringComparer.Ordinal);

    /// <summary>Entries dropped by <see cref="UnloadAllAssetBundle"/> whose bundle request is still on the way.</summary>
    readonly List<AssetBundleInfo> retiredLoads = [];

    /// <summary>The dependency table last read from "dependency.json".</summary>
    [LuaHide]
    public ModuleDependency m_ModuleDependency { get; private set; } = new();

    /// <summary>Points the manager at the data folder and reads the dependency table afresh.</summary>
    public void Init()
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        m_ModuleDependency = new ModuleDependency();
        CheckSyncModuleDependency();
    }

    /// <summary>Re-reads the dependency table, then calls <paramref name="initOK"/> if given.</summary>
    public void Initialize(Action? initOK = null)
    {
        CheckSyncModuleDependency();
        initOK?.Invoke();
    }

    /// <summary>The registry entry of exactly that name, whatever its state, or null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName) =>
        abName is not null && m_LoadedAssetBundles.TryGetValue(abName, out var entry) ? entry : null;

    /// <summary>The registry entry of a normalised name, created (state None) when there is none.</summary>
    AssetBundleInfo TakeEntry(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var entry))
        {
            entry = new AssetBundleInfo(abName);
            m_LoadedAssetBundles.Add(abName, entry);
        }
        return entry;
    }
}
