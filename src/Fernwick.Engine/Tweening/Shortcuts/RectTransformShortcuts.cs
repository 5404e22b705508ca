namespace Fernwick.Engine;

/// <summary>
/// Tweens of a rectangle's anchored position (whole and single axes; with snapping in whole units)
/// and size delta; the rectangle is the target.
/// </summary>
public static class RectTransformShortcuts
{
    public static ValueTween<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Tween.To(() => t.anchoredPosition, Snapping.Vectors2(v => t.anchoredPosition = v, snapping), endValue, duration).SetTarget(t);

    public static ValueTween<float> DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tween.To(() => t.anchoredPosition.x, Snapping.Floats(x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.y), snapping), endValue, duration)
            .SetTarget(t);

    public static ValueTween<float> DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tween.To(() => t.anchoredPosition.y, Snapping.Floats(y => t.anchoredPosition = new Vector2(t.anchoredPosition.x, y), snapping), endValue, duration)
            .SetTarget(t);

    public static ValueTween<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);
}
