namespace Fernwick.Engine;

/// <summary>A bundle file that cannot be loaded: not a bundle, damaged, truncated, failing its checksum,
/// or with a manifest that does not describe its contents.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message) : base(message) { }
    public AssetBundleException(string message, Exception inner) : base(message, inner) { }
}
