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
    /// dependencies and the request of each bundle.
    /// </summary>
    IEnumerator OnIntLoadAsset(AssetBundleInfo entry)
    {
        entry.loadInFlight = true;
        try
        {
            if (BeginBundleLoad(entry) is not { } dependencies) yield break;
            foreach (var dependencyName in dependencies)
            {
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
            using var request = BundleRequestFor(entry);
            yield return request.SendWebRequest();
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

    /// <summary>The engine's request for the bundle file with the table's version hash and no checksum.</summary>
    WebRequest BundleRequestFor(AssetBundleInfo entry) =>
        WebRequest.GetAssetBundle(m_BaseDownloadingURL + entry.abName, VersionHashOf(entry.abName), 0);

    /// <summary>Takes the engine's answer: the bundle (possibly none), the entry's own reference, loaded.</summary>
    static void FinishBundleLoad(AssetBundleInfo entry, WebRequest request)
    {
        entry.m_AssetBundle = DownloadHandlerAssetBundle.GetContent(request);
        if (entry.m_AssetBundle is null)
            Util.LogError($"ResourceManager: bundle {entry.abName} could not be loaded from {request.url}: {request.error ?? "no bundle in the response"}");
        entry.m_ReferencedCount++;
        entry.loadState = LoadState.Loaded;
    }
}
