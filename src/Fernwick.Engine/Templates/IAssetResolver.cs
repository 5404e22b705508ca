namespace Fernwick.Engine;

/// <summary>
/// Resolves an asset reference (bundle name + asset name) met while reading a template or an asset
/// that points into another bundle. The asset layer plugs in the resolver that knows the loaded bundles.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when the bundle or the asset is unknown.</summary>
    EngineObject? Resolve(string bundleName, string assetName, Type type);
}
