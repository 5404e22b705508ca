namespace Fernwick.Engine;

/// <summary>An asynchronous bundle load; <see cref="assetBundle"/> is null until done and on failure
/// (the reason is logged).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
