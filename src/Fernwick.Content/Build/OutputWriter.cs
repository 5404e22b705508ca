namespace Fernwick.Content;

/// <summary>
/// Replaces whole folders of the output at once: everything is written into a staging folder beside
/// them first, and only when all of it is written are the old folders swapped out for the new
/// ones. A build that fails leaves the previous output as it was.
/// </summary>
internal static class OutputWriter
{
    /// <param name="output">The output folder (created when missing).</param>
    /// <param name="folders">The top folders of <paramref name="files"/> that are replaced as a whole.</param>
    /// <param name="files">"/"-separated paths under the output folder, with their bytes.</param>
    public static void Replace(string output, IReadOnlyList<string> folders, IEnumerable<(string path, byte[] bytes)> files)
    {
        Directory.CreateDirectory(output);
        var staging = Path.Combine(output, ".content-build-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(staging);
        try
        {
            foreach (var folder in folders) Directory.CreateDirectory(Path.Combine(staging, folder));
            foreach (var (path, bytes) in files)
            {
                var target = Path.Combine(staging, path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            var swapped = new List<(string live, string? old)>();
            try
            {
                foreach (var folder in folders)
                {
                    var live = Path.Combine(output, folder);
                    string? old = null;
                    if (Directory.Exists(live))
                    {
                        old = Path.Combine(staging, folder + ".old");
                        Directory.Move(live, old);
                    }
                    else if (File.Exists(live))
                    {
                        throw new IOException($"{live} is a file; the build needs that name for a folder");
                    }
                    swapped.Add((live, old));
                    Directory.Move(Path.Combine(staging, folder), live);
                }
            }
            catch
            {
                // Put back what was moved aside, newest first.
                for (var i = swapped.Count - 1; i >= 0; i--)
                {
                    var (live, old) = swapped[i];
                    if (old is null || !Directory.Exists(old)) continue;
                    if (Directory.Exists(live)) Directory.Delete(live, recursive: true);
                    Directory.Move(old, live);
                }
                throw;
            }
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
