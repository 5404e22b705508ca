using System.Collections.Concurrent;

namespace Fernwick.Engine;

/// <summary>
/// The one hand-over point from worker threads to the main thread: workers post, the frame
/// loop drains once per frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted while draining waits a frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        while (count-- > 0 && queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
