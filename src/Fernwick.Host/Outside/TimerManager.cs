using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Ticks <see cref="TimerInfo"/> records every <see cref="interval"/> seconds of game time (the
/// setting <see cref="AppConst.TimerInterval"/> by default), in the order they were added. A
/// callback that fails is logged; the other timers still tick. Registered as "TimeManager".
/// </summary>
public sealed class TimerManager : Manager
{
    readonly List<TimerInfo> timers = new();
    float tickInterval = AppConst.TimerInterval;
    float pending;
    bool running;

    /// <summary>Seconds between ticks.</summary>
    public float interval
    {
        get => tickInterval;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Util.LogError($"TimerManager: a tick interval must be a number of seconds above 0, not {value}.");
                return;
            }
            tickInterval = value;
        }
    }

    /// <summary>Timers added and not yet dropped.</summary>
    public int Count => timers.Count;

    public bool IsRunning => running;

    /// <summary>Starts ticking every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        running = true;
    }

    /// <summary>Stops ticking; the timers stay.</summary>
    public void StopTimer()
    {
        running = false;
        pending = 0f;
    }

    /// <summary>Adds a timer (once) and starts ticking.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (info is null)
        {
            Util.LogError("TimerManager.AddTimerEvent: no timer given.");
            return;
        }
        info.delete = false;
        if (!timers.Contains(info)) timers.Add(info);
        running = true;
    }

    /// <summary>Removes a timer: it gets no further tick.</summary>
    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null) info.delete = true;
    }

    /// <summary>Pauses a timer.</summary>
    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null) info.stop = true;
    }

    /// <summary>Resumes a paused timer.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null) info.stop = false;
    }

    protected override void Update()
    {
        if (!running) return;
        pending += Time.deltaTime;
        while (pending >= tickInterval && running)
        {
            pending -= tickInterval;
            Tick();
        }
    }

    /// <summary>One tick: every live timer's time runs on and its callback is called.</summary>
    internal void Tick()
    {
        timers.RemoveAll(t => t.delete);
        foreach (var info in timers.ToArray())
        {
            if (info.delete || info.stop) continue;
            info.elapsed += tickInterval;
            info.tick++;
            try { info.callback?.Invoke(info); }
            catch (Exception e) { Util.LogError($"TimerManager: a timer callback failed: {e.Message}"); }
            if (info.expire > 0f && info.elapsed >= info.expire) info.delete = true;
        }
        timers.RemoveAll(t => t.delete);
    }
}
