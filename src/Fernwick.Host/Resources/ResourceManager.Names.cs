namespace Fernwick.Host;

// Bundle names: lower case, a module folder first, ending in ".unity3d".
public partial class ResourceManager
{
    const string BundleExtension = Fernwick.Engine.AssetBundle.FileExtension;

    /// <summary>The one bundle name that keeps its own form.</summary>
    const string StreamingAssetsName = "StreamingAssets";

    /// <summary>
    /// The normalised form of a bundle name: lower case with ".unity3d" appended unless present.
    /// A name without a module folder (no "/") is logged as an error and gives null.
    /// </summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == StreamingAssetsName) return abName;
        var lower = (abName ?? "").ToLowerInvariant();
        var name = lower.EndsWith(BundleExtension, StringComparison.Ordinal) ? lower : lower + BundleExtension;
        if (name.Contains('/')) return name;
        Util.LogError("GetRealAssetPath Error:>>" + lower);
        return null;
    }

    /// <summary>The module of a bundle: the text before the first "/" (the whole name without one).</summary>
    public string GetModuleNameByAssetBundleName(string abName)
    {
        if (abName is null) return "";
        var slash = abName.IndexOf('/');
        return slash < 0 ? abName : abName[..slash];
    }

    /// <summary>The normalised name for a load or unload; a name that has none fails the operation
    /// before anything is queued, loaded or released.</summary>
    string RequireBundleName(string abName) =>
        GetRealAssetPath(abName) ?? throw new ArgumentException(
            $"'{abName}' is not a bundle name: bundle names start with their module folder, as in \"ui/common\".",
            nameof(abName));
}
