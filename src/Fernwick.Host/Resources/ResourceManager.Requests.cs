using Fernwick.Engine;

namespace Fernwick.Host;

// The requests the manager itself makes. Each has a time limit: the data folder is local on every
// platform today, but a read that never ends would hold the queue (or, for a synchronous load, the
// main thread) for good. The engine's stall limit applies besides.
public partial class ResourceManager
{
    /// <summary>Seconds the read of "dependency.json" may take: far beyond any real table.</summary>
    public const int DependencyTableTimeout = 60;

    /// <summary>Seconds the read of one bundle file may take: bundles of hundreds of megabytes
    /// from a slow card still fit.</summary>
    public const int BundleLoadTimeout = 600;

    internal WebRequest DependencyTableRequest()
    {
        var request = WebRequest.Get(m_BaseDownloadingURL + ModuleDependency.FileName);
        request.timeout = DependencyTableTimeout;
        return request;
    }

    /// <summary>The engine's request for the bundle file with the table's version hash and no checksum.</summary>
    internal WebRequest BundleRequestFor(AssetBundleInfo entry)
    {
        var request = WebRequest.GetAssetBundle(m_BaseDownloadingURL + entry.abName, VersionHashOf(entry.abName), 0);
        request.timeout = BundleLoadTimeout;
        return request;
    }
}
