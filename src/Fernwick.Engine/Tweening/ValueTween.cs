namespace Fernwick.Engine;

/// <summary>
/// A tween of one value read through a getter and written through a setter: from the value read
/// when it starts to an end value (or, made by <see cref="Tween.From{T}"/>, from a start value to
/// the value read). A setter (or getter) that throws kills the tween with a logged error; inside a
/// sequence it only silences that tween.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly TweenValueMath<T> math;
    readonly T givenValue;
    readonly bool isFrom;
    readonly float duration;
    T startValue = default!;
    T endValue = default!;

    internal ValueTween(TweenRunner runner, Func<T> getter, Action<T> setter, T givenValue, float duration, bool isFrom)
        : base(runner, runner.DefaultEase)
    {
        this.getter = getter;
        this.setter = setter;
        math = TweenValueMath<T>.Instance
            ?? throw new ArgumentException($"Values of type {typeof(T).Name} cannot be tweened.", nameof(givenValue));
        this.givenValue = givenValue;
        this.duration = duration;
        this.isFrom = isFrom;
    }

    /// <summary>The value the tween starts from (known once it has started).</summary>
    public T StartValue => startValue;

    /// <summary>The value the tween ends at (known once it has started).</summary>
    public T EndValue => endValue;

    internal override float LoopDuration => duration;

    private protected override void Startup()
    {
        T current;
        try { current = getter(); }
        catch (Exception e)
        {
            Fail(e, "getter");
            return;
        }
        var isRelative = RelativeInChain();
        if (isFrom)
        {
            endValue = current;
            startValue = isRelative ? math.Add(current, givenValue) : givenValue;
        }
        else
        {
            startValue = current;
            endValue = isRelative ? math.Add(current, givenValue) : givenValue;
        }
    }

    bool RelativeInChain()
    {
        for (Tween? t = this; t is not null; t = t.owner)
            if (t.relative) return true;
        return false;
    }

    private protected override void RenderAt(float timeline, int increments, bool callbacks)
    {
        if (failed) return;
        // Inside a sequence a destroyed target only stops this tween's writes.
        if (target is EngineObject o && !o.IsAlive) return;
        var t = duration > 0f ? EaseAt(timeline / duration) : 1f;
        var from = startValue;
        var to = endValue;
        if (increments != 0)
        {
            var change = math.Change(startValue, endValue);
            from = math.AddTimes(from, change, increments);
            to = math.AddTimes(to, change, increments);
        }
        var value = t == 0f ? from : t == 1f ? to : math.Blend(from, to, t);
        try { setter(value); }
        catch (Exception e) { Fail(e, "setter"); }
    }

    void Fail(Exception e, string what)
    {
        Log.Exception(e, $"A tween's {what} failed; the tween stops");
        failed = true;
        if (owner is null) KillNow();
    }
}
