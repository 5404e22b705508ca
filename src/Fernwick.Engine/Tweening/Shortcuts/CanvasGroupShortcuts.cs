namespace Fernwick.Engine;

/// <summary>Alpha fades of a canvas group (and so of everything under it); the group is the target.</summary>
public static class CanvasGroupShortcuts
{
    public static ValueTween<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tween.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);
}
