using Fernwick.Engine;

namespace Fernwick.Content;

/// <summary>Bundle names as the resource loader uses them: lower case, ending in <see cref="AssetBundle.FileExtension"/>.</summary>
internal static class BundleNames
{
    public static string Normalise(string name)
    {
        var lower = name.Trim().Replace('\\', '/').ToLowerInvariant();
        return lower.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal) ? lower : lower + AssetBundle.FileExtension;
    }
}
