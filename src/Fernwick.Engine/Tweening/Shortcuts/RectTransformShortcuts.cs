namespace Fernwick.Engine;

/// <summary>Tweens of a rectangle's anchored position (whole and single axes) and size delta; the rectangle is the target.</summary>
public static class RectTransformShortcuts
{
    public static ValueTween<Vector2> DOAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration).SetTarget(t);

    public static ValueTween<float> DOAnchorPosX(this RectTransform t, float endValue, float duration) =>
        Tween.To(() => t.anchoredPosition.x, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.y), endValue, duration)
            .SetTarget(t);

    public static ValueTween<float> DOAnchorPosY(this RectTransform t, float endValue, float duration) =>
        Tween.To(() => t.anchoredPosition.y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.x, y), endValue, duration)
            .SetTarget(t);

    public static ValueTween<Vector2> DOSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tween.To(() => t.sizeDelta, v => t.sizeDelta = v, endValue, duration).SetTarget(t);
}
