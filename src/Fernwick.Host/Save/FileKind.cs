using System.Runtime.InteropServices;

namespace Fernwick.Host;

/// <summary>What a path names, asked before the path is opened.</summary>
internal enum PathKind { Missing, Regular, Folder, Fifo, Device, Socket, Other }

/// <summary>
/// Tells a regular file from everything else at a path without opening it: opening a FIFO for
/// reading waits for a writer that may never come, and a device can be read without end. The
/// platform's file API does not tell these apart, so the type comes from the system's stat call
/// (statx on Linux, whose layout is the same on every architecture; stat on macOS).
/// </summary>
internal static unsafe partial class FileKind
{
    const int StatBufferSize = 512;
    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int LinuxModeOffset = 28; // stx_mode in struct statx
    const int MacModeOffset = 4;    // st_mode in the 64-bit-inode struct stat

    public static PathKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                if (TryMode(path, out var mode)) return FromMode(mode);
                var error = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there. Anything else (no permission) leaves the
                // question to the open that follows, which then fails with its own error.
                if (error is 2 or 20) return PathKind.Missing;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        if (Directory.Exists(path)) return PathKind.Folder;
        if (!File.Exists(path)) return PathKind.Missing;
        return OperatingSystem.IsWindows() && File.GetAttributes(path).HasFlag(FileAttributes.Device) ? PathKind.Device : PathKind.Regular;
    }

    /// <summary>How a path of that kind is named in an error line.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "nothing",
        PathKind.Regular => "a file",
        PathKind.Folder => "a folder",
        PathKind.Fifo => "a FIFO",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        _ => "no regular file",
    };

    static PathKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => PathKind.Regular,
        0x4000 => PathKind.Folder,
        0x1000 => PathKind.Fifo,
        0x2000 or 0x6000 => PathKind.Device,
        0xC000 => PathKind.Socket,
        _ => PathKind.Other,
    };

    static bool TryMode(string path, out int mode)
    {
        var buffer = stackalloc byte[StatBufferSize];
        new Span<byte>(buffer, StatBufferSize).Clear();
        mode = 0;
        if (OperatingSystem.IsLinux())
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return false;
            mode = *(ushort*)(buffer + LinuxModeOffset);
            return true;
        }
        var done = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatInode64(path, buffer) : MacStat(path, buffer);
        if (done != 0) return false;
        mode = *(ushort*)(buffer + MacModeOffset);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, byte* result);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStat(string path, byte* result);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStatInode64(string path, byte* result);
}
