namespace Fernwick.Engine;

/// <summary>
/// A curve that can ease a tween: progress 0..1 in, eased progress out (which may leave 0..1 to
/// overshoot). An animation curve implements it, or is adapted with <c>curve.Evaluate</c> as a
/// <see cref="Func{T, TResult}"/>; see <see cref="TweenSettings.SetEase{T}(T, IEaseCurve)"/>.
/// </summary>
public interface IEaseCurve
{
    float Evaluate(float time);
}
