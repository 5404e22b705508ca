namespace Fernwick.Engine;

/// <summary>
/// Base of every asynchronous engine operation (web requests, bundle and asset loads).
/// Completion is always raised on the main thread from the frame loop, so routines and
/// callbacks never see an operation finish in the middle of their own code. A routine that yields
/// an operation resumes in the routine phase of the frame after the one it completed in.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    /// <summary>The frame count of the world at completion (0 outside a world).</summary>
    internal int completedFrame;

    /// <summary>0..1; 1 once done.</summary>
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>Raised once on the main thread when the operation finishes. A handler added to a
    /// finished operation is called from the dispatcher on the next frame (at once without a world).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!isDone)
            {
                completedHandlers += value;
                return;
            }
            if (World.CurrentOrNull is { IsDisposed: false } world) world.Dispatcher.Post(() => Invoke(value));
            else Invoke(value);
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Called on the main thread by whoever drives the operation.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        completedFrame = World.CurrentOrNull?.TimeState.frameCount ?? 0;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Invoke((Action<AsyncOperation>)handler);
    }

    void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
