using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// The one native window of the process (Raylib owns a single window and GL context). Opening it
/// makes the GL context current on the calling thread; every other call must come from that thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string DefaultTitle = "Fernwick";

    static int openCount;
    FramePacing? applied;
    bool closed;

    DesktopWindow() { }

    /// <summary>Opens a resizable window; throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public static DesktopWindow Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, bool vSync = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (Interlocked.CompareExchange(ref openCount, 1, 0) != 0)
            throw new InvalidOperationException("A window is already open in this process.");
        try
        {
            if (DisplayUnavailableException.Reason() is { } reason) throw new DisplayUnavailableException(reason);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (vSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
            if (!Raylib.IsWindowReady())
                throw new DisplayUnavailableException("the window system refused to open a window with an OpenGL 3.3 context");
            // Escape is the game's back key, never a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(160, 90);
            var window = new DesktopWindow();
            window.applied = new FramePacing(vSync, 0);
            return window;
        }
        catch
        {
            Interlocked.Exchange(ref openCount, 0);
            throw;
        }
    }

    /// <summary>The drawable size in pixels.</summary>
    public int PixelWidth => Math.Max(1, Raylib.GetRenderWidth());
    public int PixelHeight => Math.Max(1, Raylib.GetRenderHeight());

    /// <summary>The user asked the window to close (its close button, the window manager).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public int MonitorRefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>Applies a pacing when it differs from the one in force.</summary>
    public void Apply(FramePacing pacing)
    {
        if (applied == pacing) return;
        if (applied?.vSync != pacing.vSync)
        {
            if (pacing.vSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(pacing.frameRateCap);
        applied = pacing;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Raylib.CloseWindow();
        Interlocked.Exchange(ref openCount, 0);
    }
}

/// <summary>No window can be opened here (no display, or no OpenGL 3.3).</summary>
public sealed class DisplayUnavailableException(string reason) : Exception("No window can be opened: " + reason + ".")
{
    /// <summary>
    /// Why no display is to be had, when that can be told without opening a window; else null. On
    /// X11 the display is tried first: the window layer does not survive a display it cannot reach.
    /// </summary>
    public static string? Reason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "only a Wayland display is set (WAYLAND_DISPLAY) and the window layer needs X11; set DISPLAY (XWayland)";
            return "DISPLAY is not set (run under a desktop session, or xvfb-run -a)";
        }
        return X11Display.Problem(display);
    }
}

/// <summary>Checks that an X display answers, by connecting to it once.</summary>
internal static unsafe class X11Display
{
    public static string? Problem(string display)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library (libX11.so.6) is not installed";
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library lacks XOpenDisplay";
        var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0) return $"the X display '{display}' does not answer";
        try
        {
            return HasGlx(connection) ? null : $"the X display '{display}' offers no OpenGL (no GLX extension; install Mesa: libgl1-mesa-dri libglx-mesa0)";
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(connection);
        }
    }

    static bool HasGlx(nint connection)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0;
    }
}
