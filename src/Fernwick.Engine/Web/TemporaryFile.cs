using System.Collections.Concurrent;

namespace Fernwick.Engine;

/// <summary>Names for the temporary files downloads write before moving them into place: beside the
/// target, so the final move stays on one volume and is atomic.</summary>
internal static class TemporaryFile
{
    public const string Suffix = ".part";

    // The tag between the target's name and the suffix: twelve lower-case hexadecimal digits.
    const int TagLength = 12;

    // Temporary files downloads of this process are writing; never stale, even before their lock is taken.
    static readonly ConcurrentDictionary<string, byte> live = new(StringComparer.Ordinal);

    public static string For(string finalPath) =>
        $"{finalPath}.{Guid.NewGuid().ToString("N")[..TagLength]}{Suffix}";

    /// <summary>Creates a new temporary file for a download to <paramref name="finalPath"/>, held
    /// exclusively; it counts as in use until it is moved into place (<see cref="Release"/>) or deleted.</summary>
    public static (string path, FileStream stream) Create(string finalPath, int bufferSize)
    {
        var path = For(finalPath);
        live.TryAdd(path, 0);
        try
        {
            return (path, new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize));
        }
        catch
        {
            live.TryRemove(path, out _);
            throw;
        }
    }

    /// <summary>The temporary file is no longer this process's to write (moved into place).</summary>
    public static void Release(string? path)
    {
        if (path is not null) live.TryRemove(path, out _);
    }

    /// <summary>
    /// Removes partial files an earlier download to <paramref name="finalPath"/> left behind when its
    /// process was killed: only files beside the target named as <see cref="For"/> names them, and only
    /// those no download still writes (a writer holds its file exclusively). Returns how many went.
    /// </summary>
    public static int RemoveStale(string finalPath)
    {
        var folder = Path.GetDirectoryName(finalPath);
        var name = Path.GetFileName(finalPath);
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name) || !Directory.Exists(folder)) return 0;
        var removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, $"{name}.*{Suffix}", new EnumerationOptions { MatchCasing = MatchCasing.CaseSensitive });
            foreach (var candidate in candidates.ToArray())
                if (IsOwnName(Path.GetFileName(candidate), name) && !live.ContainsKey(candidate) && TryRemoveUnused(candidate)) removed++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for stale download files beside '{finalPath}': {e.Message}");
        }
        return removed;
    }

    static bool IsOwnName(string file, string target)
    {
        if (file.Length != target.Length + 1 + TagLength + Suffix.Length || !file.StartsWith(target, StringComparison.Ordinal)) return false;
        if (file[target.Length] != '.' || !file.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        foreach (var c in file.AsSpan(target.Length + 1, TagLength))
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    static bool TryRemoveUnused(string path)
    {
        try
        {
            // Opening fails while a download holds the file for writing; then it is not stale.
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
                File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void TryDelete(string? path)
    {
        if (path is null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary download file '{path}': {e.Message}");
        }
        Release(path);
    }
}
