namespace Fernwick.Engine;

/// <summary>
/// Colour tweens and alpha fades of graphics (images, texts); a fade changes only the alpha. The
/// graphic is the target.
/// </summary>
public static class GraphicShortcuts
{
    public static ValueTween<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tween.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    public static ValueTween<float> DOFade(this Graphic g, float endValue, float duration) =>
        Tween.To(() => g.color.a, a => { var c = g.color; c.a = a; g.color = c; }, endValue, duration).SetTarget(g);
}
