using Fernwick.Engine;

namespace Fernwick.Host;

// Unloading: every call releases one reference; a bundle leaves memory and the registry when its
// count reaches 0. Dependencies are not released with their dependents.
public partial class ResourceManager
{
    /// <summary>Unloads one asset from memory.</summary>
    public void UnloadAsset(EngineObject? asset) => Assets.UnloadAsset(asset);

    /// <summary>Releases one reference of a bundle; at 0 it is unloaded (with its loaded assets
    /// when <paramref name="isThorough"/>) together with the atlases recorded from it.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        var name = RequireBundleName(abName);
        Util.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        ReleaseReference(name, isThorough);
        Util.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    /// <summary>Releases references of a registered bundle until it is unloaded (or its count is 0).</summary>
    public void UnLoadAssetBundleDirect(string abName, bool isThorough = false)
    {
        var name = RequireBundleName(abName);
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry)) return;
        do UnloadAssetBundle(name, isThorough);
        while (entry.m_ReferencedCount > 0 && m_LoadedAssetBundles.TryGetValue(name, out var current) && current == entry);
    }

    /// <summary>The engine's unload of every asset nothing uses any more.</summary>
    public AsyncOperation UnLoadUnusedAssets() => Assets.UnloadUnusedAssets();

    /// <summary>
    /// Unloads every registered bundle, keeping the assets loaded from them, and empties the
    /// registry; then unloads unused assets and collects garbage. The queue and the atlas registry
    /// stay as they are. Entries still loading are retired: their walk stops, a bundle that arrives
    /// for them is unloaded when it lands, and their waiting requests are answered without assets;
    /// a later request for the name creates a fresh entry and loads the bundle again.
    /// </summary>
    public void UnloadAllAssetBundle()
    {
        foreach (var entry in m_LoadedAssetBundles.Values)
        {
            entry.m_AssetBundle?.Unload(false);
            entry.retired = true;
            if (entry.bundleLoad is not null) retiredLoads.Add(entry);
        }
        m_LoadedAssetBundles.Clear();
        Assets.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Forgets every cached version of a bundle name (as given).</summary>
    public void ClearAssetBundleCache(string abName) => Caching.ClearCachedVersions(abName);

    void ReleaseReference(string name, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry)) return;
        entry.m_ReferencedCount--;
        if (entry.m_ReferencedCount > 0) return;
        // Waiting in the queue, or its bundle on the way: it stays registered with the lowered
        // count, so the bundle that arrives is still known and can be unloaded later.
        if (mLoadingAssetBundles.Contains(entry) || entry.loadInFlight) return;
        entry.m_AssetBundle?.Unload(isThorough);
        UnLoadSpriteAtlasByAssetBundleName(name);
        m_LoadedAssetBundles.Remove(name);
        Util.Log(name + " has been unloaded successfully");
    }
}
