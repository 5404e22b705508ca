using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>The resource manager's record of one bundle name, created on its first request.
/// Scripts may look at it; only the manager changes it.</summary>
[LuaBind(ReadOnly = [nameof(m_AssetBundle), nameof(m_ReferencedCount), nameof(loadState)], Exclude = [nameof(assetRequests)])]
public sealed class AssetBundleInfo
{
    public AssetBundleInfo(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        this.abName = abName;
    }

    /// <summary>The normalised bundle name.</summary>
    public readonly string abName;

    /// <summary>The engine bundle once loaded; stays null when the engine delivered none.</summary>
    public AssetBundle? m_AssetBundle;

    /// <summary>References held on the bundle: its own load, dependents, minus unload calls.</summary>
    public int m_ReferencedCount;

    public LoadState loadState = LoadState.None;

    /// <summary>Asynchronous requests waiting for this bundle, in arrival order.</summary>
    public readonly List<LoadAssetRequest> assetRequests = [];

    /// <summary>True while a bundle-loading step for this entry is under way, so unloading does not
    /// drop an entry whose bundle is about to arrive.</summary>
    internal bool loadInFlight;

    /// <summary>The request for this entry's own bundle while it is on the way.</summary>
    internal WebRequestOperation? bundleLoad;

    /// <summary>True once <c>UnloadAllAssetBundle</c> dropped the entry from the registry: a load
    /// still under way for it is not wanted any more, and what it delivers is unloaded.</summary>
    internal bool retired;

    public override string ToString() => $"{abName} ({loadState}, {m_ReferencedCount})";
}
