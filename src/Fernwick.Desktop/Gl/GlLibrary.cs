using System.Runtime.InteropServices;

namespace Fernwick.Desktop;

/// <summary>
/// Finds OpenGL entry points in the system's GL library, which the window layer has already loaded
/// and made current. Core 1.x functions are plain exports; later ones come from the platform's
/// get-proc-address function.
/// </summary>
internal static unsafe class GlLibrary
{
    static nint library;
    static delegate* unmanaged<byte*, nint> getProcAddress;

    static readonly string[] LinuxNames = ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    const string WindowsName = "opengl32.dll";
    const string MacName = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    public static void Open()
    {
        if (library != 0) return;
        string[] names = OperatingSystem.IsWindows() ? [WindowsName] : OperatingSystem.IsMacOS() ? [MacName] : LinuxNames;
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) break;
        if (library == 0) throw new DllNotFoundException($"No OpenGL library could be loaded (tried {string.Join(", ", names)}).");

        var finder = OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddressARB";
        if (finder is not null && NativeLibrary.TryGetExport(library, finder, out var f))
            getProcAddress = (delegate* unmanaged<byte*, nint>)f;
    }

    /// <summary>The address of <paramref name="name"/>; throws when the driver lacks it.</summary>
    public static nint Get(string name)
    {
        var address = TryGet(name);
        return address != 0 ? address : throw new EntryPointNotFoundException($"The OpenGL driver has no '{name}'.");
    }

    public static nint TryGet(string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out var export)) return export;
        if (getProcAddress == null) return 0;
        var bytes = stackalloc byte[name.Length + 1];
        for (var i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        bytes[name.Length] = 0;
        var address = getProcAddress(bytes);
        // Some Windows drivers answer 1, 2, 3 or -1 for "not here".
        return address is 1 or 2 or 3 or -1 ? 0 : address;
    }
}
