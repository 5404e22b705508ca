namespace Fernwick.Manifests;

/// <summary>
/// The one rule for paths the manifests name inside the content root (bundle names of the
/// dependency table, file-list keys): relative, "/"-separated, every segment a plain name. Whatever
/// passes can be appended to the data folder or a server's content root and stays inside it. The
/// dependency table and the file list refuse to parse when a name breaks it; whoever turns a name
/// into a file path goes through <see cref="Under"/> as well.
/// </summary>
public static class ContentPath
{
    /// <summary>True when <paramref name="path"/> is a relative content path.</summary>
    public static bool IsValid(string? path) => Problem(path) is null;

    /// <summary>Why <paramref name="path"/> is not a relative content path, or null when it is.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "it is empty";
        foreach (var c in path)
        {
            if (c == '\\') return "it contains a backslash";
            // Drive forms ("C:x", "c:/x") and alternate data streams alike.
            if (c == ':') return "it contains a colon";
            if (char.IsControl(c)) return "it contains a control character";
        }
        if (path[0] == '/') return "it is rooted";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "it has an empty segment";
            if (segment is "." or "..") return $"it has a \"{segment}\" segment";
        }
        return null;
    }

    /// <summary>The first of <paramref name="paths"/> that is not a relative content path, in their
    /// order, with why; null when every one is.</summary>
    public static ContentPathFault? FirstInvalid(IEnumerable<string?> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var path in paths)
            if (Problem(path) is { } problem) return new ContentPathFault(path, problem);
        return null;
    }

    /// <summary>
    /// The file path of a content path under <paramref name="folder"/> (a folder path ending in a
    /// separator, such as the data folder): the folder followed by the path.
    /// </summary>
    /// <exception cref="ArgumentException">The path is not a relative content path.</exception>
    public static string Under(string folder, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (Problem(path) is { } problem)
            throw new ArgumentException(new ContentPathFault(path, problem).ToString(), nameof(path));
        return folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder + path : folder + "/" + path;
    }

    /// <summary>Refuses a manifest naming <paramref name="name"/> where a bundle path belongs.</summary>
    /// <exception cref="InvalidDataException">The name is not a relative content path.</exception>
    internal static void CheckBundleName(string? name, string source, string what)
    {
        if (Problem(name) is { } problem)
            throw ManifestJson.Fail(source, $"{what} \"{name}\", which is not a relative bundle path: {problem}");
    }
}
