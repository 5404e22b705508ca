namespace Fernwick.Engine;

/// <summary>Tweens of a scroll rect's normalised position (0..1 per axis, both or one); the scroll rect is the target.</summary>
public static class ScrollRectShortcuts
{
    public static ValueTween<Vector2> DONormalizedPos(this ScrollRect s, Vector2 endValue, float duration) =>
        Tween.To(() => s.normalizedPosition, v => s.normalizedPosition = v, endValue, duration).SetTarget(s);

    public static ValueTween<float> DOHorizontalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        Tween.To(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, endValue, duration).SetTarget(s);

    public static ValueTween<float> DOVerticalNormalizedPos(this ScrollRect s, float endValue, float duration) =>
        Tween.To(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, endValue, duration).SetTarget(s);
}
