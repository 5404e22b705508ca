namespace Fernwick.Engine;

/// <summary>A track entry's notification: it started, completed a loop, or ended.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>A track entry's animation fired an event.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);

/// <summary>
/// The notifications an animation state and each of its track entries raise: <see cref="Start"/>
/// when an entry becomes current on its track, <see cref="Complete"/> each time it reaches the
/// end of its animation (every loop), <see cref="End"/> when it leaves its track (replaced, cleared
/// or followed by a queued entry), and <see cref="Event"/> for each event its animation passes.
/// A listener that throws is logged; the others still run. Scripts add and remove listeners with
/// the Add…/Remove… methods (removing by the same function).
/// </summary>
public abstract class AnimationNotifications
{
    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? End;
    public event TrackEntryEventDelegate? Event;

    public void AddStartListener(TrackEntryDelegate listener) => Start += listener;
    public void RemoveStartListener(TrackEntryDelegate listener) => Start -= listener;
    public void AddCompleteListener(TrackEntryDelegate listener) => Complete += listener;
    public void RemoveCompleteListener(TrackEntryDelegate listener) => Complete -= listener;
    public void AddEndListener(TrackEntryDelegate listener) => End += listener;
    public void RemoveEndListener(TrackEntryDelegate listener) => End -= listener;
    public void AddEventListener(TrackEntryEventDelegate listener) => Event += listener;
    public void RemoveEventListener(TrackEntryEventDelegate listener) => Event -= listener;

    /// <summary>Drops every listener.</summary>
    public void ClearListeners()
    {
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    internal void RaiseStart(TrackEntry entry) => Raise(Start, entry);
    internal void RaiseComplete(TrackEntry entry) => Raise(Complete, entry);
    internal void RaiseEnd(TrackEntry entry) => Raise(End, entry);

    internal void RaiseEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (Event is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((TrackEntryEventDelegate)d)(entry, e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static void Raise(TrackEntryDelegate? handlers, TrackEntry entry)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((TrackEntryDelegate)d)(entry); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
