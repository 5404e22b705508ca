namespace Fernwick.Engine;

/// <summary>
/// The fluent settings of tweens and sequences; each returns the tween it was called on, so chains
/// keep its type. Settings that shape timing (delay, loops, relative) count only before the tween
/// first plays; a tween inside a sequence takes its update mode and play state from the sequence.
/// </summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before the first loop (negative and non-finite count as 0).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (!tween.started) tween.delayLeft = seconds;
        tween.delay = seconds;
        return tween;
    }

    /// <summary>Loop count (-1 or any negative: infinite, 0 counts as 1) and how later loops play.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.started)
        {
            Log.Warning("SetLoops: the tween has started; its loops stay as they are.");
            return tween;
        }
        if (loops < 0 && tween.owner is not null)
        {
            Log.Error("SetLoops: a tween inside a sequence cannot loop forever; it keeps its loops.");
            return tween;
        }
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>A named ease (back kinds with the default overshoot, elastic kinds with default amplitude and period).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween =>
        tween.SetEase(ease, EaseCurves.KindDefault, EaseCurves.DefaultPeriod);

    /// <summary>A named ease with the back kinds' overshoot (or the elastic kinds' amplitude).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude) where T : Tween =>
        tween.SetEase(ease, overshootOrAmplitude, EaseCurves.DefaultPeriod);

    /// <summary>A named ease with overshoot or amplitude and the elastic period (0: default).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period) where T : Tween
    {
        tween.ease = Enum.IsDefined(ease) ? ease : Ease.Linear;
        tween.easeCurve = null;
        tween.overshootOrAmplitude = float.IsFinite(overshootOrAmplitude) ? overshootOrAmplitude : EaseCurves.KindDefault;
        tween.period = float.IsFinite(period) && period > 0f ? period : EaseCurves.DefaultPeriod;
        return tween;
    }

    /// <summary>An ease given as a curve: progress 0..1 in, eased progress out (an animation curve's evaluator, say).
    /// The ends stay exact: progress 0 and 1 are not passed to it.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.easeCurve = curve;
        return tween;
    }

    /// <summary>A curve object as the ease (<see cref="SetEase{T}(T, Func{float, float})"/> with its evaluator).</summary>
    public static T SetEase<T>(this T tween, IEaseCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        return tween.SetEase(curve.Evaluate);
    }

    /// <summary>Whether the tween is killed when it completes (on by default).</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>True: the tween runs on unscaled time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool independentUpdate) where T : Tween
    {
        tween.independentUpdate = independentUpdate;
        return tween;
    }

    /// <summary>The object the tween animates, for look-ups by target; a destroyed engine object kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>
    /// Relative mode: a value tween's end value (a from-tween's start value) is a change added to the
    /// value read when it starts. On a sequence, every value tween in it is relative.
    /// </summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween.started) Log.Warning("SetRelative: the tween has started; its values stay as they are.");
        else tween.relative = relative;
        return tween;
    }

    /// <summary>Called once, when the tween first plays (after its delay). Replaces an earlier one.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Called on every update that moved the tween. Replaces an earlier one.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of each loop. Replaces an earlier one.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Called when the last loop ends. Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called when the tween is killed (also after auto-kill). Replaces an earlier one.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }
}
