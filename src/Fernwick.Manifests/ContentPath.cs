namespace Fernwick.Manifests;

/// <summary>
/// The one rule for paths the manifests name inside the content root (bundle names of the
/// dependency table, file-list keys): relative, "/"-separated, every segment a plain name. Whatever
/// passes can be appended to the data folder or a server's content root and stays inside it.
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
}
