namespace Fernwick.Engine;

/// <summary>Colour tweens and alpha fades of a sprite renderer; a fade changes only the alpha. The renderer is the target.</summary>
public static class SpriteRendererShortcuts
{
    public static ValueTween<Color> DOColor(this SpriteRenderer s, Color endValue, float duration) =>
        Tween.To(() => s.color, c => s.color = c, endValue, duration).SetTarget(s);

    public static ValueTween<float> DOFade(this SpriteRenderer s, float endValue, float duration) =>
        Tween.To(() => s.color.a, a => s.color.a = a, endValue, duration).SetTarget(s);
}
