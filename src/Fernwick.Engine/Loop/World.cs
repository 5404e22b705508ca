namespace Fernwick.Engine;

/// <summary>
/// One running engine: its scenes, clock, platform state and frame loop. A world belongs to the
/// thread that created it (its main thread); the static facades (Time, Screen, Input,
/// Application, Preferences) read the world of the calling thread.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? current;

    public static World Current =>
        current ?? throw new InvalidOperationException("No engine world runs on this thread.");

    public static World? CurrentOrNull => current;

    public MainThreadDispatcher Dispatcher { get; } = new();

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public World()
    {
        current = this;
    }

    public void Dispose()
    {
        if (current == this) current = null;
    }
}
