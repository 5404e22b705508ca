using Fernwick.Engine;

namespace Fernwick.Host;

// The synchronous pipeline: the asynchronous one's bundle walk (.BundleLoad.cs), run to its end at
// once, blocking the main thread; then one asset straight from the bundle.
public partial class ResourceManager
{
    /// <summary>
    /// Loads one asset of type <typeparamref name="T"/> at once, loading the bundle and its
    /// dependencies first when needed. Null when the bundle is unknown, could not be loaded, is being
    /// loaded asynchronously right now (it is not waited for), or lacks the asset.
    /// </summary>
    public T? LoadSyncAsset<T>(string abName, string assetName) where T : EngineObject =>
        LoadSyncAsset(typeof(T), abName, assetName) as T;

    internal EngineObject? LoadSyncAsset(Type assetType, string abName, string assetName)
    {
        var name = RequireBundleName(abName);
        var entry = TakeEntry(name);
        Util.Log(" 开始同步加载 " + name + " " + assetName);
        if (entry.loadState == LoadState.None) OnSyncIntLoadAsset(entry);
        Util.Log(">> ResourceManager > OnStartAssetBundleLoad > " + name + " > load finish.  " + entry.m_ReferencedCount);

        if (entry.m_AssetBundle is not { } bundle) return null;
        var asset = bundle.LoadAsset(assetName, assetType);
        if (asset is null)
            Util.LogWarning(">> ResourceManager > OnStartAssetLoad > LoadAsset Empty > abName = " + name + ", assetName = " + assetName);
        return asset;
    }
}
