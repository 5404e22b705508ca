namespace Fernwick.Engine;

/// <summary>Animation curves as tween eases.</summary>
public static class AnimationCurveEase
{
    /// <summary>Eases the tween by <paramref name="curve"/>: progress 0..1 in, the curve's value out.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        return tween.SetEase(curve.Evaluate);
    }
}
