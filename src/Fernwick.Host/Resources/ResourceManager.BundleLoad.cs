using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

// Loading one bundle after its dependencies. Both pipelines run this one walk: the asynchronous
// queue as a routine that waits frames at each bundle request, the synchronous pipeline to its end
// at once, blocking at each request (BlockingWait.RunToEnd). The load states, the reference
// counting and what an unknown, failed or cyclic dependency does are therefore the same in both.
public partial class ResourceManager
{
    /// <summary>
    /// Loads a bundle after its dependencies, taken from the dependency table as they are written
    /// there, in table order: a loaded dependency gains a reference; an unloaded one is loaded first
    /// (its own reference stands for this dependent); one still loading (a cycle, a bundle the table
    /// does not know, or one another pipeline is loading right now) is skipped, neither waited for nor
    /// counted. A bundle the table does not know stays loading with no bundle. Yields only the walks of
    /// dependencies and the request of each bundle (and, after everything was unloaded, a stale
    /// request of the same name). An entry retired by unloading everything stops where it is.
    /// </summary>
    IEnumerator OnIntLoadAsset(AssetBundleInfo entry)
    {
        entry.loadInFlight = true;
        try
        {
            if (entry.retired)
            {
                FinishRetired(entry);
                yield break;
            }
            if (BeginBundleLoad(entry) is not { } dependencies) yield break;
            foreach (var dependencyName in dependencies)
            {
                // Unloaded with everything else meanwhile: the rest of the walk is not wanted.
                if (entry.retired) break;
                if (dependencyName is null) continue;
                var dependency = TakeEntry(dependencyName);
                switch (dependency.loadState)
                {
                    case LoadState.Loaded:
                        dependency.m_ReferencedCount++;
                        break;
                    case LoadState.None:
                        yield return OnIntLoadAsset(dependency);
                        break;
                }
            }
            if (retiredLoads.Count > 0) yield return WaitForRetiredLoads(entry.abName);
            // Checked after the wait too: everything may have been unloaded again meanwhile.
            if (entry.retired)
            {
                FinishRetired(entry);
                yield break;
            }

            using var request = BundleRequestFor(entry);
            entry.bundleLoad = request.SendWebRequest();
            try
            {
                yield return entry.bundleLoad;
            }
            finally
            {
                // Landed, or the routine was stopped: a retired load is settled here at the latest.
                DropRetiredLoad(entry);
                entry.bundleLoad = null;
            }
            FinishBundleLoad(entry, request);
        }
        finally
        {
            entry.loadInFlight = false;
        }
    }

    /// <summary>The same walk, run to its end at once, blocking the main thread at each request.</summary>
    void OnSyncIntLoadAsset(AssetBundleInfo entry) => BlockingWait.RunToEnd(OnIntLoadAsset(entry));

    /// <summary>Marks the entry loading and looks up its dependencies; null (logged) when the table
    /// does not know the bundle, which leaves the entry loading for good.</summary>
    List<string>? BeginBundleLoad(AssetBundleInfo entry)
    {
        entry.loadState = LoadState.Loading;
        if (m_ModuleDependency.dependency.TryGetValue(entry.abName, out var dependencies))
            return dependencies ?? [];
        Util.LogError("现有的所有依赖文件中不包含" + entry.abName + "，加载失败");
        return null;
    }

    /// <summary>Takes the engine's answer: the bundle (possibly none), the entry's own reference, loaded.</summary>
    static void FinishBundleLoad(AssetBundleInfo entry, WebRequest request)
    {
        if (entry.retired)
        {
            FinishRetired(entry);
            return;
        }
        entry.m_AssetBundle = DownloadHandlerAssetBundle.GetContent(request);
        if (entry.m_AssetBundle is null)
            Util.LogError($"ResourceManager: bundle {entry.abName} could not be loaded from {request.url}: {request.error ?? "no bundle in the response"}");
        entry.m_ReferencedCount++;
        entry.loadState = LoadState.Loaded;
    }

    /// <summary>A retired entry ends loaded with no bundle, so the requests still waiting on it are
    /// answered (without assets) and nothing it loaded outlives it.</summary>
    static void FinishRetired(AssetBundleInfo entry)
    {
        entry.m_AssetBundle = null;
        entry.loadState = LoadState.Loaded;
    }

    /// <summary>
    /// Lets retired loads of the same name land before a new one is sent, unloading what they
    /// deliver: the engine holds one bundle per name, and the one on the way may be an older version
    /// of the file (the restart after an update unloads everything, then reads the new table), so it
    /// is never handed to the new entry.
    /// </summary>
    IEnumerator WaitForRetiredLoads(string abName)
    {
        while (retiredLoads.Find(e => e.abName == abName) is { bundleLoad: { } load } stale)
        {
            if (!load.webRequest.isDone) yield return load;
            DropRetiredLoad(stale);
        }
    }

    /// <summary>Unloads the bundle a retired entry's request delivered, once: whichever of its own
    /// walk and a new load of the name sees the request done first.</summary>
    void DropRetiredLoad(AssetBundleInfo entry)
    {
        if (!retiredLoads.Remove(entry)) return;
        if (DownloadHandlerAssetBundle.GetContent(entry.bundleLoad?.webRequest) is not { } bundle) return;
        bundle.Unload(true);
        Util.Log($"ResourceManager: {entry.abName} arrived after every bundle was unloaded; it is unloaded again");
    }
}
