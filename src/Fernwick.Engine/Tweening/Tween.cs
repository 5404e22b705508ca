namespace Fernwick.Engine;

/// <summary>
/// A timed animation: a value tween (<see cref="ValueTween{T}"/>) or a <see cref="Sequence"/> of
/// them. A tween plays on creation (from the runner's next pass) unless paused, waits out its
/// delay, then plays its loops; one that completes is killed unless auto-kill was turned off. A
/// tween inside a sequence belongs to the sequence: it no longer updates or is controlled on its own.
/// Settings are the fluent methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract partial class Tween
{
    internal readonly TweenRunner runner;
    internal Sequence? owner;

    internal bool killed;
    internal bool started;
    internal bool completed;
    internal bool playing = true;
    internal bool failed;

    double position;
    internal float delay;
    internal float delayLeft;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;

    internal Ease ease;
    internal Func<float, float>? easeCurve;
    internal float overshootOrAmplitude = EaseCurves.KindDefault;
    internal float period = EaseCurves.DefaultPeriod;

    internal bool autoKill = true;
    internal bool independentUpdate;
    internal bool relative;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    private protected Tween(TweenRunner runner, Ease ease)
    {
        this.runner = runner;
        this.ease = ease;
        runner.Add(this);
    }

    /// <summary>The object this tween animates, for look-ups by target (<see cref="TweenRunner.Kill"/>).
    /// A destroyed engine object as target kills the tween.</summary>
    public object? target { get; internal set; }

    /// <summary>A free identifier; target look-ups match it as well.</summary>
    public object? id { get; internal set; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Owner => owner;

    /// <summary>False once the tween has been killed.</summary>
    public bool IsActive => !killed;

    /// <summary>True while the tween (or the sequence it belongs to) plays: not paused, not complete, not killed.</summary>
    public bool IsPlaying => owner is not null ? owner.IsPlaying : !killed && playing && !completed;

    /// <summary>True once the tween has reached the end of its last loop (never for infinite loops).</summary>
    public bool IsComplete => completed;

    /// <summary>The delay before the first loop, in seconds.</summary>
    public float Delay => delay;

    /// <summary>The loop count (-1: infinite).</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>True when the tween runs on unscaled time, unaffected by the time scale.</summary>
    public bool IsIndependentUpdate => independentUpdate;

    public bool IsRelative => relative;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops
    {
        get
        {
            var d = LoopDuration;
            if (d <= 0f) return completed ? Math.Max(1, loops) : 0;
            var n = (int)Math.Min(int.MaxValue, Math.Floor(position / d));
            return loops < 0 ? n : Math.Min(n, loops);
        }
    }

    /// <summary>Seconds played, delay excluded: over all loops, or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)position;
        var d = LoopDuration;
        if (d <= 0f) return 0f;
        return (float)Split(position, d).raw;
    }

    /// <summary>Seconds of one loop, or of all loops (infinity for infinite loops); delay excluded.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (float)FullDuration : LoopDuration;

    /// <summary>The length of one loop.</summary>
    internal abstract float LoopDuration { get; }

    internal double FullDuration
    {
        get
        {
            var d = LoopDuration;
            if (d <= 0f) return 0d;
            return loops < 0 ? double.PositiveInfinity : (double)d * loops;
        }
    }

    /// <summary>Reads start values; runs once, when the tween first plays (after its delay).</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at <paramref name="timeline"/> seconds into one loop's timeline.</summary>
    private protected abstract void RenderAt(float timeline, int increments, bool callbacks);

    /// <summary>Moves a loop's contents silently to where a new loop begins (sequences rewind their children).</summary>
    private protected virtual void EnterLoop(float timeline, int increments) { }

    /// <summary>Eased progress of one loop at raw progress <paramref name="t"/> (0 and 1 exact at the ends).</summary>
    private protected float EaseAt(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (easeCurve is not null) return easeCurve(t);
        return ease == Ease.Linear ? t : EaseCurves.Evaluate(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>Advances a tween that plays on its own by <paramref name="deltaTime"/> seconds.</summary>
    internal void Tick(float deltaTime)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= deltaTime;
            if (delayLeft > 0f) return;
            deltaTime = -delayLeft;
            delayLeft = 0f;
        }
        MoveTo(position + deltaTime, 0, true);
        if (killed) return;
        if (completed)
        {
            playing = false;
            if (autoKill) KillNow();
        }
    }

    /// <summary>
    /// Moves the play head to <paramref name="target"/> seconds (delay excluded), rendering every loop
    /// it passes, firing start, step-complete, update and complete callbacks when asked to.
    /// <paramref name="inheritedIncrements"/> are the incremental loops of the sequences around it.
    /// </summary>
    internal void MoveTo(double target, int inheritedIncrements, bool callbacks)
    {
        if (killed) return;
        var full = FullDuration;
        if (target < 0d) target = 0d;
        if (target > full) target = full;
        var first = !started;
        if (first)
        {
            started = true;
            Startup();
            if (killed) return;
            if (callbacks) Call(onStart, nameof(onStart));
            if (killed) return;
        }
        var old = position;
        var d = LoopDuration;
        if (!first && target == old && (d > 0f || completed)) return;
        position = target;
        if (d <= 0f)
        {
            // Zero length: the end state whenever reached.
            RenderAt(0f, inheritedIncrements, callbacks);
            if (killed) return;
            if (callbacks) Call(onUpdate, nameof(onUpdate));
            if (!completed)
            {
                completed = true;
                if (callbacks && !killed) Call(onStepComplete, nameof(onStepComplete));
                if (callbacks && !killed) Call(onComplete, nameof(onComplete));
            }
            return;
        }

        var (lo, ro) = Split(old, d);
        var (ln, rn) = Split(target, d);
        if (target >= old)
        {
            var k = lo;
            var from = ro;
            while (true)
            {
                var to = k == ln ? rn : d;
                if (k != lo) EnterLoop(Timeline(k, 0d, d), Increments(k, inheritedIncrements));
                if (killed) return;
                RenderAt(Timeline(k, to, d), Increments(k, inheritedIncrements), callbacks);
                if (killed) return;
                if (to >= d && from < d && callbacks)
                {
                    Call(onStepComplete, nameof(onStepComplete));
                    if (killed) return;
                }
                if (k >= ln) break;
                k++;
                from = 0d;
            }
        }
        else
        {
            var k = lo;
            while (true)
            {
                var to = k == ln ? rn : 0d;
                if (k != lo) EnterLoop(Timeline(k, d, d), Increments(k, inheritedIncrements));
                if (killed) return;
                RenderAt(Timeline(k, to, d), Increments(k, inheritedIncrements), callbacks);
                if (killed) return;
                if (k <= ln) break;
                k--;
            }
        }

        if (callbacks) Call(onUpdate, nameof(onUpdate));
        if (killed) return;
        var nowComplete = position >= full;
        if (nowComplete && !completed)
        {
            completed = true;
            if (callbacks) Call(onComplete, nameof(onComplete));
        }
        else if (!nowComplete) completed = false;
    }

    // The loop a position falls in and the time into it; a position on a boundary ends the earlier loop.
    static (int loop, double raw) Split(double p, float d)
    {
        if (p <= 0d) return (0, 0d);
        var loop = (int)Math.Min(int.MaxValue - 1, Math.Ceiling(p / d) - 1d);
        if (loop < 0) loop = 0;
        var raw = p - (double)loop * d;
        if (raw < 0d) raw = 0d;
        if (raw > d) raw = d;
        return (loop, raw);
    }

    float Timeline(int loop, double raw, float d) =>
        (float)(loopType == LoopType.Yoyo && (loop & 1) == 1 ? d - raw : raw);

    int Increments(int loop, int inherited) => loopType == LoopType.Incremental ? inherited + loop : inherited;

    private protected void Call(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"Tween {what} callback"); }
    }

    /// <summary>Kills the tween now, without touching its values.</summary>
    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        playing = false;
        KillChildren();
        Call(onKill, nameof(onKill));
    }

    private protected virtual void KillChildren() { }

    internal void Rewound(bool includeDelay)
    {
        if (started) MoveTo(0d, 0, false);
        completed = false;
        delayLeft = includeDelay ? delay : 0f;
    }
}
