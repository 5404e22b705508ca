namespace Fernwick.Content;

/// <summary>Bundle names as the resource loader uses them: lower case, ending in ".unity3d".</summary>
internal static class BundleNames
{
    public static string Normalise(string name)
    {
        var lower = name.Trim().Replace('\\', '/').ToLowerInvariant();
        return lower.EndsWith(SourcePaths.BundleExtension, StringComparison.Ordinal) ? lower : lower + SourcePaths.BundleExtension;
    }
}
