using System.Runtime.InteropServices;

namespace Fernwick.Host;

/// <summary>
/// How the host replaces a file so that a crash or power cut at any moment leaves the old file or
/// the new one, whole: the new content goes to a temporary file beside it, is forced to the disk,
/// the temporary file is renamed over the old one, and the folder is forced to the disk as well
/// (a rename lives in the folder: without that the new name may be lost with the power).
/// </summary>
internal static partial class FileReplacement
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> (see the class).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? temporaryPath = null)
    {
        var prepared = Prepare(path, temporaryPath, out var fresh);
        var moved = false;
        try
        {
            using (var stream = Create(prepared, fresh))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Move(prepared, path);
            moved = true;
        }
        finally
        {
            if (!moved) TryDelete(prepared);
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="fill"/> writes to the stream.</summary>
    public static void Write(string path, Action<Stream> fill, string? temporaryPath = null)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var prepared = Prepare(path, temporaryPath, out var fresh);
        var moved = false;
        try
        {
            using (var stream = Create(prepared, fresh))
            {
                fill(stream);
                stream.Flush(flushToDisk: true);
            }
            Move(prepared, path);
            moved = true;
        }
        finally
        {
            if (!moved) TryDelete(prepared);
        }
    }

    /// <summary>
    /// Renames a complete file that an earlier run wrote (and may not have forced to the disk) over
    /// <paramref name="path"/>: its data is forced to the disk first, the folder after the rename.
    /// </summary>
    public static void MoveIntoPlace(string temporaryPath, string path)
    {
        try
        {
            using var stream = new FileStream(temporaryPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            stream.Flush(flushToDisk: true);
        }
        catch (UnauthorizedAccessException)
        {
            // A file this process may not write to is still moved; only the early flush is lost.
        }
        Move(temporaryPath, path);
    }

    /// <summary>
    /// Forces the folder's entries (names created, renamed or deleted in it) to the disk. Nothing to
    /// do on Windows, whose file systems commit a rename with the file. False when the system refused
    /// (some file systems cannot sync a folder; the rename itself has happened either way).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            var fd = Open(folder, ReadOnlyFolderFlags());
            if (fd < 0) return false;
            var synced = Fsync(fd) == 0;
            Close(fd);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static void Move(string temporaryPath, string path)
    {
        File.Move(temporaryPath, path, overwrite: true);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) SyncFolder(folder);
    }

    static string Prepare(string path, string? temporaryPath, out bool fresh)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) throw new IOException($"'{Path.GetFullPath(path)}' is a folder, not a file.");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        fresh = temporaryPath is null;
        // A fresh name in the same folder, so the final move is a rename on one volume.
        return temporaryPath ?? Path.GetFullPath(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
    }

    static FileStream Create(string temporaryPath, bool fresh) =>
        new(temporaryPath, fresh ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // O_RDONLY is 0 everywhere; O_DIRECTORY and O_CLOEXEC differ between systems and architectures.
    static int ReadOnlyFolderFlags()
    {
        if (OperatingSystem.IsMacOS()) return 0x100000 | 0x1000000;
        var directory = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le
            ? 0x4000
            : 0x10000;
        return directory | 0x80000;
    }

    // open's third argument (the mode) is read only when a file is created, so two are enough.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
