namespace Fernwick.Engine;

/// <summary>
/// Runs asynchronous asset work on the main thread in the dispatcher phase of the next frame after
/// the one it was asked in (never inside the asking call), so the frames an operation takes do not
/// depend on where in a frame it was started.
/// </summary>
internal static class LaterFrame
{
    public static void Run(Action action)
    {
        var world = World.CurrentOrNull is { IsDisposed: false } w
            ? w
            : throw new InvalidOperationException("Asynchronous asset loads need an engine world running on this thread.");
        var askedIn = world.TimeState.frameCount;
        void Step()
        {
            if (world.TimeState.frameCount > askedIn) action();
            else world.Dispatcher.Post(Step); // drained again within the asking frame: wait on
        }
        world.Dispatcher.Post(Step);
    }
}
