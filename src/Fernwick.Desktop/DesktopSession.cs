using Fernwick.Engine;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// A world running in the native window: each frame reads the window's input into the world,
/// runs <see cref="World.Frame"/> with the real time since the previous frame (read from the
/// world's <see cref="World.Clock"/>), draws the frame's
/// draw list through <see cref="DesktopRenderBackend"/>, and paces itself by the application's
/// target frame rate and vertical-sync setting. Closing the window quits the application (quit
/// hooks run). Losing the focus pauses it (no frames run) unless it runs in the background.
/// Create, run and dispose on the world's main thread.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    readonly DesktopInput input = new();
    readonly HelpOverlay overlay = new();
    readonly FocusPause focus = new();
    readonly Action<World> clearScreen;
    int refreshRate;
    /// <summary>The clock's reading at the previous frame; null before the first and after a pause.</summary>
    double? lastFrameAt;
    bool disposed;

    DesktopSession(World world, DesktopWindow window, DesktopRenderBackend renderer, RaylibAudioBackend? audio)
    {
        World = world;
        Window = window;
        Renderer = renderer;
        Audio = audio;
        clearScreen = w => Renderer.BeginScreenFrame(w.ScreenState.width, w.ScreenState.height);
    }

    public World World { get; }
    public DesktopWindow Window { get; }
    public DesktopRenderBackend Renderer { get; }

    /// <summary>The audio device's backend, or null when there is no device.</summary>
    public RaylibAudioBackend? Audio { get; }

    /// <summary>Whether losing the focus pauses the game (true); runs that must finish turn it off.</summary>
    public bool PauseWhenUnfocused { get; set; } = true;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Whether the controls overlay shows (F1 toggles it).</summary>
    public bool HelpVisible
    {
        get => overlay.Visible;
        set => overlay.Visible = value;
    }

    /// <summary>
    /// Opens the window for <paramref name="world"/> (which must be current on this thread) and
    /// connects it: screen size, drawing, input, sound, focus and quit.
    /// </summary>
    public static DesktopSession Open(World world, int width = DesktopWindow.DefaultWidth, int height = DesktopWindow.DefaultHeight,
        bool withAudio = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        var app = world.AppState;
        var window = DesktopWindow.Open(width, height, DesktopWindow.DefaultTitle, app.vSyncCount > 0);
        DesktopRenderBackend? renderer = null;
        try
        {
            renderer = new DesktopRenderBackend();
            var audio = withAudio ? RaylibAudioBackend.TryOpen() : null;
            var session = new DesktopSession(world, window, renderer, audio);
            app.Headless = false;
            world.ScreenState.SetSize(window.PixelWidth, window.PixelHeight);
            // Subscribed before the backend, so each frame's screen starts black before the cameras draw.
            world.FrameRendering += session.clearScreen;
            RenderBackend.Attach(world, renderer);
            if (audio is not null) AudioBackend.Attach(world, audio);
            session.refreshRate = window.MonitorRefreshRate;
            return session;
        }
        catch
        {
            renderer?.Dispose();
            window.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the application quits, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        while (maxFrames is null || FramesRun < maxFrames)
            if (!Step()) break;
    }

    /// <summary>One turn of the loop: a frame, or (while paused) a wait; false once the application quit.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var world = World;
        if (world.IsQuitting || world.IsDisposed) return false;
        world.MakeCurrent();
        if (Window.CloseRequested)
        {
            world.AppState.Quit(0);
            return false;
        }
        var app = world.AppState;
        Window.Apply(FramePacing.For(app.targetFrameRate, app.vSyncCount, refreshRate));
        FollowWindowSize();
        if (focus.Update(world.AppState, Window.IsFocused, PauseWhenUnfocused))
        {
            // Paused: keep the window painted and responsive, run no frames, count no time.
            Raylib.BeginDrawing();
            PresentAndOverlay();
            Raylib.EndDrawing();
            Raylib.WaitTime(0.05);
            lastFrameAt = null;
            return true;
        }

        var screen = world.ScreenState;
        input.Poll(world.InputState, screen.width, screen.height);
        if (input.HelpToggled) overlay.Visible = !overlay.Visible;

        var now = world.Clock.Now;
        var dt = lastFrameAt is { } last ? (float)Math.Max(0, now - last) : 0f;
        lastFrameAt = now;
        Raylib.BeginDrawing();
        world.Frame(dt);
        FramesRun++;
        Audio?.SyncListener(AudioListener.volume, AudioListener.pause);
        PresentAndOverlay();
        Raylib.EndDrawing();
        return !world.IsQuitting;
    }

    void PresentAndOverlay()
    {
        var (w, h) = (Window.PixelWidth, Window.PixelHeight);
        Renderer.Present(w, h);
        var screen = World.ScreenState;
        overlay.Draw(input.Fingers, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screen.width, screen.height);
    }

    void FollowWindowSize()
    {
        var (w, h) = (Window.PixelWidth, Window.PixelHeight);
        var screen = World.ScreenState;
        if (w == screen.width && h == screen.height) return;
        // Raises the screen's resize notification.
        screen.SetSize(w, h);
        refreshRate = Window.MonitorRefreshRate;
    }

    /// <summary>The last finished screen image (rows from the bottom), or null before any frame.</summary>
    public Color32[]? CaptureScreen(out int width, out int height) => Renderer.ReadScreen(out width, out height);

    /// <summary>Disconnects the world and closes the window (the world itself stays).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!World.IsDisposed)
        {
            World.FrameRendering -= clearScreen;
            RenderBackend.Detach(World);
            if (Audio is not null) AudioBackend.Attach(World, null);
        }
        Audio?.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
