using Fernwick.Engine;

namespace Fernwick.Host;

// The steps both bundle-loading pipelines share.
public partial class ResourceManager
{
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
