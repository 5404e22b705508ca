namespace Fernwick.Content;

/// <summary>
/// Maps a request path onto a file of the served folder, or refuses it: no "..", "." or empty
/// segments, no backslashes or drive letters, no hidden entries, nothing that resolves (through
/// symbolic links too) outside the folder, and no folders (there is no directory listing).
/// </summary>
internal static class ServedPath
{
    public enum Result { File, NotFound, Forbidden }

    public static Result Resolve(string root, string requestPath, out string fullPath)
    {
        fullPath = "";
        if (requestPath.Length < 2 || requestPath[0] != '/') return Result.NotFound;
        var segments = requestPath[1..].Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0) return Result.NotFound;
            if (s is "." or "..") return Result.Forbidden;
            if (s.StartsWith('.')) return Result.NotFound;
            if (s.Contains('\\') || s.Contains(':') || s.Contains('\0')) return Result.Forbidden;
        }
        var candidate = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!Inside(root, candidate)) return Result.Forbidden;
        if (!File.Exists(candidate)) return Result.NotFound;
        // A link inside the folder must not lead out of it.
        var real = RealPath(candidate);
        if (real is null || !Inside(RealPath(root) ?? root, real)) return Result.Forbidden;
        fullPath = candidate;
        return Result.File;
    }

    static bool Inside(string root, string path) =>
        path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link along it followed; null when a link cannot be resolved.</summary>
    static string? RealPath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var rootPart = Path.GetPathRoot(full)!;
            var current = rootPart;
            foreach (var part in full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                var next = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null) return null;
                    next = RealPath(target.FullName);
                    if (next is null) return null;
                }
                current = next;
            }
            return current;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
