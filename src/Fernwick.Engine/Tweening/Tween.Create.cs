namespace Fernwick.Engine;

public abstract partial class Tween
{
    /// <summary>
    /// A tween of the value behind <paramref name="getter"/>/<paramref name="setter"/> from its value when
    /// the tween starts to <paramref name="endValue"/> over <paramref name="duration"/> seconds, in the
    /// current world. Values: float, double, int, long, Vector2, Vector3, Vector4, Color, Quaternion
    /// (along the great arc), Rect.
    /// </summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) =>
        Make(getter, setter, endValue, duration, false);

    /// <summary>
    /// A tween from <paramref name="startValue"/> (with <see cref="TweenSettings.SetRelative"/>: the value
    /// read plus it) to the value read when the tween starts; the value jumps to the start then.
    /// </summary>
    public static ValueTween<T> From<T>(Func<T> getter, Action<T> setter, T startValue, float duration) =>
        Make(getter, setter, startValue, duration, true);

    static ValueTween<T> Make<T>(Func<T> getter, Action<T> setter, T value, float duration, bool isFrom)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Warning($"A tween's duration must be a finite number of seconds, 0 or more (got {duration}); it is 0.");
            duration = 0f;
        }
        return new ValueTween<T>(TweenRunner.Current, getter, setter, value, duration, isFrom);
    }
}
