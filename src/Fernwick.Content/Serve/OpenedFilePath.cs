using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Fernwick.Content;

/// <summary>
/// Where an open file really is, asked of the system through the handle itself (so no link along
/// its path matters any more): /proc/self/fd on Linux, F_GETPATH on macOS, the final path name on
/// Windows. Null when the system cannot tell.
/// </summary>
internal static partial class OpenedFilePath
{
    /// <summary>How paths of the platform compare: Windows and macOS file systems ignore case by default.</summary>
    public static StringComparison PathComparison =>
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    public static string? Of(SafeFileHandle handle)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return OnLinux(handle);
            if (OperatingSystem.IsMacOS()) return OnMac(handle);
            if (OperatingSystem.IsWindows()) return OnWindows(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    static string? OnLinux(SafeFileHandle handle)
    {
        var link = new FileInfo($"/proc/self/fd/{handle.DangerousGetHandle()}").LinkTarget;
        // A file deleted after the open reads "/path (deleted)": its place can no longer be told.
        return link is null || !link.StartsWith('/') || link.EndsWith(" (deleted)", StringComparison.Ordinal) ? null : link;
    }

    const int MacGetPath = 50; // F_GETPATH
    const int MacPathMax = 1024;

    static string? OnMac(SafeFileHandle handle)
    {
        var buffer = new byte[MacPathMax];
        var fd = (int)handle.DangerousGetHandle();
        // fcntl is variadic: on Apple's arm64 calling convention its third argument travels on the
        // stack, which six unused register arguments in front of it make it do.
        var done = RuntimeInformation.ProcessArchitecture == Architecture.Arm64
            ? MacFcntlArm64(fd, MacGetPath, 0, 0, 0, 0, 0, 0, buffer)
            : MacFcntl(fd, MacGetPath, buffer);
        if (done == -1) return null;
        var end = Array.IndexOf(buffer, (byte)0);
        return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
    }

    static unsafe string? OnWindows(SafeFileHandle handle)
    {
        var buffer = new char[32768];
        uint length;
        fixed (char* start = buffer) length = GetFinalPathNameByHandle(handle, start, (uint)buffer.Length, 0);
        if (length == 0 || length >= buffer.Length) return null;
        var path = new string(buffer, 0, (int)length);
        if (path.StartsWith(@"\\?\UNC\", StringComparison.Ordinal)) return @"\\" + path[8..];
        return path.StartsWith(@"\\?\", StringComparison.Ordinal) ? path[4..] : path;
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int MacFcntl(int fd, int command, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int MacFcntlArm64(int fd, int command, long r2, long r3, long r4, long r5, long r6, long r7, [Out] byte[] buffer);

    [LibraryImport("kernel32.dll", EntryPoint = "GetFinalPathNameByHandleW", SetLastError = true)]
    private static unsafe partial uint GetFinalPathNameByHandle(SafeFileHandle file, char* path, uint length, uint flags);
}
