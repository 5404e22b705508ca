namespace Fernwick.Host;

/// <summary>
/// Replaces a save file so that a crash or power loss at any moment leaves a complete file under the
/// main name: the new bytes go to the temporary name, are flushed to the disk, and the temporary file
/// is renamed over the main file in one atomic step.
/// </summary>
internal static class SaveFileReplace
{
    public static void Write(string path, string tempPath, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var renamed = false;
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
            renamed = true;
        }
        finally
        {
            // A partly written temporary file is of no use to anyone; the main file is untouched.
            if (!renamed) TryDelete(tempPath);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
