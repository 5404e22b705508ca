using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>One asynchronous asset request queued on a bundle.</summary>
public sealed class LoadAssetRequest
{
    public LoadAssetRequest(Type assetType, string[] assetNames, Action<EngineObject?[]>? func, bool isAll)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(assetNames);
        this.assetType = assetType;
        this.assetNames = assetNames;
        this.func = func;
        this.isAll = isAll;
    }

    /// <summary>The engine type to load.</summary>
    public readonly Type assetType;

    public readonly string[] assetNames;

    /// <summary>Receives the loaded assets; dropped after its one call.</summary>
    public Action<EngineObject?[]>? func;

    /// <summary>Load every asset of <see cref="assetType"/> instead of the named ones.</summary>
    public readonly bool isAll;

    /// <summary>Set when a routine starts serving the request, so it is served once.</summary>
    internal bool taken;
}
