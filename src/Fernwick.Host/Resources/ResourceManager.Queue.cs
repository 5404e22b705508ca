using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

// The asynchronous pipeline: requests queue their bundle; one routine loads the queued bundles one
// at a time, each after its dependencies (the walk of .BundleLoad.cs), then serves the requests
// waiting on it (.AssetRoutine.cs).
public partial class ResourceManager
{
    /// <summary>
    /// Asks for assets of type <typeparamref name="T"/> from a bundle: the named ones (a missing list
    /// counts as empty), or every one of the type with <paramref name="isAll"/>. <paramref name="action"/>
    /// is called once, a frame after the assets are loaded: up to 20 names give one slot per name in
    /// request order (null for a missing asset); more give only the assets found, in bundle order.
    /// </summary>
    public void LoadAsset<T>(string abName, string[]? assetNames, Action<EngineObject?[]>? action, bool isAll = false)
        where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, action, isAll);

    internal void LoadAsset(Type assetType, string abName, string[]? assetNames, Action<EngineObject?[]>? action, bool isAll)
    {
        var name = RequireBundleName(abName);
        var request = new LoadAssetRequest(assetType, assetNames is null ? [] : [.. assetNames], action, isAll);
        var entry = TakeEntry(name);
        // The same entry object, not just the same name: an entry dropped from the registry may
        // still sit in the queue, and a new request must not wait on it.
        if (entry.loadState != LoadState.Loaded && !mLoadingAssetBundles.Contains(entry)) mLoadingAssetBundles.Add(entry);
        AddAndLoadAsset(entry, request);
        StartAssetBundleLoad();
    }

    /// <summary>Attaches a request; a loaded bundle with no requests waiting starts serving at once
    /// (a routine already serving it picks up requests appended meanwhile).</summary>
    void AddAndLoadAsset(AssetBundleInfo entry, LoadAssetRequest request)
    {
        var wasEmpty = entry.assetRequests.Count == 0;
        entry.assetRequests.Add(request);
        if (entry.loadState == LoadState.Loaded && wasEmpty) StartRoutine(OnStartAssetLoad(entry));
    }

    /// <summary>Starts the queue routine unless it is busy.</summary>
    void StartAssetBundleLoad()
    {
        if (mLoadingAssetBundleInfo is null) StartRoutine(OnStartAssetBundleLoad());
    }

    /// <summary>Serves the queue, oldest bundle first, until it is empty.</summary>
    IEnumerator OnStartAssetBundleLoad()
    {
        while (mLoadingAssetBundles.Count > 0)
        {
            var entry = mLoadingAssetBundles[0];
            mLoadingAssetBundleInfo = entry;
            mLoadingAssetBundles.RemoveAt(0);
            try
            {
                var line = " 开始异步加载 " + entry.abName;
                if (entry.assetRequests.Count > 0 && entry.assetRequests[0].assetNames.Length > 0)
                    line += " " + entry.assetRequests[0].assetNames[0];
                Util.Log(line);

                if (entry.loadState == LoadState.None) yield return OnIntLoadAsset(entry);
                else yield return null;
                Util.Log(">> ResourceManager > OnStartAssetBundleLoad > " + entry.abName + " > load finish.  " + entry.m_ReferencedCount);

                yield return OnStartAssetLoad(entry);
            }
            finally
            {
                // Also when the routine is stopped with the manager: the queue must not stay busy.
                if (mLoadingAssetBundleInfo == entry) mLoadingAssetBundleInfo = null;
            }
        }
    }
}
