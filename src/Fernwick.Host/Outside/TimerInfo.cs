namespace Fernwick.Host;

/// <summary>
/// One timer of the timer manager: its callback runs once per tick of the manager while it is
/// neither paused (<see cref="stop"/>) nor removed (<see cref="delete"/>). With an
/// <see cref="expire"/> time above 0 it removes itself once it has run that long.
/// </summary>
public sealed class TimerInfo
{
    /// <summary>Ticks it has had so far.</summary>
    public long tick;

    /// <summary>Seconds of ticking after which it removes itself; 0 or less: until removed.</summary>
    public float expire;

    /// <summary>Paused: skipped by the ticks, and its time does not run.</summary>
    public bool stop;

    /// <summary>Removed: dropped at the next tick.</summary>
    public bool delete;

    /// <summary>Whom it belongs to (a script passes its own table); the manager never reads it.</summary>
    public object? target;

    /// <summary>Called with the timer at each tick.</summary>
    public Action<TimerInfo>? callback;

    /// <summary>Seconds it has ticked so far.</summary>
    public float elapsed { get; internal set; }

    public TimerInfo() { }

    public TimerInfo(float expire, Action<TimerInfo>? callback, object? target = null)
    {
        this.expire = expire;
        this.callback = callback;
        this.target = target;
    }
}
