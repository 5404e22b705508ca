using Fernwick.Engine;

namespace Fernwick.Play;

/// <summary>
/// Resolves the asset references of a scene shown by <c>fernwick play</c>: against the loaded
/// bundles first, then by loading the named bundle file (and the bundles it depends on) from the
/// content folders, in order. Bundle names are paths relative to a folder; names that would leave
/// it are refused.
/// </summary>
public sealed class PlayAssetResolver : IAssetResolver
{
    const string Extension = AssetBundle.FileExtension;

    readonly string[] folders;
    readonly HashSet<string> tried = new(StringComparer.OrdinalIgnoreCase);

    public PlayAssetResolver(params string[] contentFolders)
    {
        folders = [.. contentFolders.Where(f => !string.IsNullOrWhiteSpace(f)).Select(Path.GetFullPath)];
    }

    public EngineObject? Resolve(string bundleName, string assetName, Type type)
    {
        var found = BundleAssetResolver.Shared.Resolve(bundleName, assetName, type);
        if (found is not null) return found;
        return LoadBundle(bundleName) ? BundleAssetResolver.Shared.Resolve(bundleName, assetName, type) : null;
    }

    /// <summary>Loads the bundle (and its dependencies) when a content folder has it; true when it is loaded now.</summary>
    bool LoadBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return false;
        if (AssetBundle.GetLoadedAssetBundle(bundleName) is not null) return true;
        if (!tried.Add(bundleName)) return false;
        var file = FindFile(bundleName);
        if (file is null)
        {
            Log.Warning($"Bundle '{bundleName}' is in none of the content folders ({string.Join(", ", folders)}).");
            return false;
        }
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle is null) return false;
        foreach (var dependency in bundle.dependencies) LoadBundle(dependency);
        return true;
    }

    /// <summary>The bundle's file in the first folder that has it (the name with or without ".unity3d"), or null.</summary>
    internal string? FindFile(string bundleName)
    {
        if (!IsSafeRelative(bundleName))
        {
            Log.Warning($"Bundle name '{bundleName}' is not a relative path inside the content folders; it is not loaded.");
            return null;
        }
        foreach (var folder in folders)
        {
            foreach (var name in bundleName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? [bundleName] : new[] { bundleName, bundleName + Extension })
            {
                var path = Path.GetFullPath(Path.Combine(folder, name));
                if (path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                    return path;
            }
        }
        return null;
    }

    internal static bool IsSafeRelative(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var segment in name.Replace('\\', '/').Split('/'))
            if (segment is "" or "." or "..") return false;
        return true;
    }
}
