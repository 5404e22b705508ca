using Fernwick.Desktop;
using Fernwick.Engine;

namespace Fernwick.Running;

/// <summary>
/// Frames in the desktop window: a world on the machine's real-time clock, drawn, paced and fed
/// with input by a <see cref="DesktopSession"/>. Disposing closes the window; the runner disposes
/// the world itself first.
/// </summary>
public sealed class DesktopGameDriver : IGameDriver
{
    DesktopGameDriver(World world, DesktopSession session)
    {
        World = world;
        Session = session;
    }

    public World World { get; }

    public DesktopSession Session { get; }

    /// <summary>Makes a world and opens its window; throws <see cref="DisplayUnavailableException"/> (and
    /// the window layer's own exceptions) when no window can be opened.</summary>
    public static DesktopGameDriver Open(int width, int height, bool interactive)
    {
        var world = new World(new StopwatchClock());
        try
        {
            var session = DesktopSession.Open(world, width, height);
            session.HelpVisible = interactive;
            // A run of a fixed number of frames (a check) must finish, focused or not.
            session.PauseWhenUnfocused = interactive;
            return new DesktopGameDriver(world, session);
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    public bool Step() => Session.Step();

    public void Dispose()
    {
        Session.Dispose();
        if (!World.IsDisposed) World.Dispose();
    }
}
