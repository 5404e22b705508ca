namespace Fernwick.Engine;

/// <summary>
/// The bundle versions the world has loaded, per bundle name: every successful load records its
/// version hash (the one it was requested with, else the manifest's content hash). Versions stay
/// recorded after their bundle is unloaded until cleared here.
/// </summary>
public static class Caching
{
    /// <summary>The recorded versions of a bundle name, oldest first.</summary>
    public static Hash128[] GetCachedVersions(string bundleName) =>
        string.IsNullOrEmpty(bundleName) ? [] : AssetStore.Current.CachedVersions(bundleName);

    public static bool IsVersionCached(string bundleName, Hash128 hash) =>
        Array.IndexOf(GetCachedVersions(bundleName), hash) >= 0;

    /// <summary>Forgets every cached version of that bundle name; true when there were any.</summary>
    public static bool ClearCachedVersions(string bundleName) =>
        !string.IsNullOrEmpty(bundleName) && AssetStore.Current.ClearCachedVersions(bundleName);

    /// <summary>Forgets every cached version of every bundle.</summary>
    public static bool ClearCache() => AssetStore.Current.ClearAllCachedVersions();
}
