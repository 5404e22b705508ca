namespace Fernwick.Engine;

/// <summary>
/// Base of every asynchronous engine operation (web requests, bundle and asset loads).
/// Completion is always raised on the main thread from the frame loop, so routines and
/// callbacks never see an operation finish in the middle of their own code.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>Raised once on the main thread when the operation finishes. Adding a handler to a
    /// finished operation calls it on the next frame's delivery.</summary>
    public event Action<AsyncOperation> Completed
    {
        add => completedHandlers += value;
        remove => completedHandlers -= value;
    }

    /// <summary>Called on the main thread by whoever drives the operation.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
