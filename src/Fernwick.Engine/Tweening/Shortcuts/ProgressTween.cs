namespace Fernwick.Engine;

/// <summary>
/// A linear 0 → 1 progress tween for shortcuts that compute the value themselves (shakes, punches,
/// paths, hops). <paramref name="begin"/> runs when the tween starts, where a value tween reads its
/// start value, so the effect starts from where the property is then.
/// </summary>
static class ProgressTween
{
    public static ValueTween<float> Make(object target, Action begin, Action<float> apply, float duration) =>
        Tween.To(() => { begin(); return 0f; }, apply, 1f, duration).SetEase(Ease.Linear).SetTarget(target);
}
