namespace Fernwick.Engine;

/// <summary>
/// Resolves bundle-and-asset references against the bundles loaded in the calling thread's world.
/// A bundle name given without the <see cref="AssetBundle.FileExtension"/> also finds the bundle with it.
/// </summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    /// <summary>The resolver holds no state of its own, so one serves everyone.</summary>
    public static BundleAssetResolver Shared { get; } = new();

    public EngineObject? Resolve(string bundleName, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName) || type is null) return null;
        var store = AssetStore.Current;
        var bundle = store.FindBundle(bundleName);
        if (bundle is null && !bundleName.EndsWith(AssetBundle.FileExtension, StringComparison.OrdinalIgnoreCase))
            bundle = store.FindBundle(bundleName + AssetBundle.FileExtension);
        return EngineObject.Alive(bundle) ? bundle!.LoadAsset(assetName, type) : null;
    }
}
