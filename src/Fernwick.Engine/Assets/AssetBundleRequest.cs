namespace Fernwick.Engine;

/// <summary>An asynchronous asset load from a bundle. <see cref="asset"/> is the first asset found (null
/// when none matched); <see cref="allAssets"/> holds every asset the request found.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    public EngineObject[] allAssets { get; private set; } = [];

    internal void Finish(EngineObject[] found)
    {
        allAssets = found;
        asset = found.Length > 0 ? found[0] : null;
        Complete();
    }
}
