namespace Fernwick.Engine;

/// <summary>
/// An event of a UI control (a button's click, a slider's value change): listeners run in the order
/// they were added. Adding or removing during <see cref="Invoke"/> takes effect from the next
/// invoke; a listener that throws is logged and the others still run.
/// </summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var snapshot = BeginInvoke();
        try
        {
            foreach (var listener in snapshot)
            {
                try { listener(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>A UI event with one argument (a toggle's new state, a slider's value ...).</summary>
public class UIEvent<T0> : UIEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        var snapshot = BeginInvoke();
        try
        {
            foreach (var listener in snapshot)
            {
                try { listener(arg0); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>A UI event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1)
    {
        var snapshot = BeginInvoke();
        try
        {
            foreach (var listener in snapshot)
            {
                try { listener(arg0, arg1); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>The listener list of a UI event. Invoking walks a snapshot that is rebuilt only after
/// the list changed, so steady invokes allocate nothing.</summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> listeners = [];
    TDelegate[] snapshot = [];
    bool snapshotStale;

    /// <summary>The number of listeners.</summary>
    public int listenerCount => listeners.Count;

    /// <summary>Adds a listener at the end (the same delegate may be added more than once).</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshotStale = true;
    }

    /// <summary>Removes the last added copy of an equal delegate; no effect when absent.</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (listener is null) return;
        var i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        snapshotStale = true;
    }

    /// <summary>The listener at <paramref name="index"/>, in adding order.</summary>
    public TDelegate GetListener(int index) => listeners[index];

    protected TDelegate[] BeginInvoke()
    {
        // A nested invoke from a listener sees the list as it is now; the outer walk keeps its array.
        if (snapshotStale)
        {
            snapshot = [.. listeners];
            snapshotStale = false;
        }
        return snapshot;
    }

    /// <summary>Ends an invoke begun with <see cref="BeginInvoke"/> (kept for subclasses that track nesting).</summary>
    protected virtual void EndInvoke() { }
}
