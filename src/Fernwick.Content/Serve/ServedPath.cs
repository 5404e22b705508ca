namespace Fernwick.Content;

/// <summary>
/// Maps a request path onto a file of the served folder, or refuses it: no "..", "." or empty
/// segments, no backslashes or drive letters, no hidden entries, nothing that resolves (through
/// symbolic links too) outside the folder, and no folders (there is no directory listing).
/// </summary>
/// <remarks>
/// Links are judged on the file actually opened, never on the path beforehand: a link swapped
/// between a check of the path and the open would otherwise lead the open outside the folder.
/// </remarks>
internal static class ServedPath
{
    public enum Result { File, NotFound, Forbidden }

    /// <summary>The lexical part: the request path as a path inside <paramref name="root"/>.</summary>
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
        fullPath = candidate;
        return Result.File;
    }

    /// <summary>
    /// Opens the file, then checks where the opened file really is: inside <paramref name="realRoot"/>
    /// (the served folder with its own links followed) and not hidden there, or the stream is closed
    /// and the request refused. A file whose real place cannot be told is refused too.
    /// </summary>
    public static Result OpenInside(string realRoot, string path, out FileStream? stream)
    {
        stream = null;
        FileStream opened;
        try
        {
            opened = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Result.NotFound;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A folder by now, or unreadable.
            return Result.NotFound;
        }
        var real = OpenedFilePath.Of(opened.SafeFileHandle);
        var result = real is null || !Inside(realRoot, real) ? Result.Forbidden
            : HasHiddenSegment(real[(realRoot.TrimEnd(Path.DirectorySeparatorChar).Length + 1)..]) ? Result.NotFound
            : Result.File;
        if (result == Result.File) stream = opened;
        else opened.Dispose();
        return result;
    }

    static bool HasHiddenSegment(string relative) =>
        relative.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.'));

    static bool Inside(string root, string path) =>
        path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, OpenedFilePath.PathComparison);

    /// <summary>The path with every symbolic link along it followed; null when a link cannot be resolved.
    /// Used for the served folder itself, once, when the server starts.</summary>
    public static string? RealPath(string path)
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
