namespace Fernwick.Engine;

public abstract partial class Tween
{
    /// <summary>
    /// A tween of only the alpha of the colour behind <paramref name="getter"/>/<paramref name="setter"/>
    /// to <paramref name="endAlpha"/>: each write reads the colour again and replaces its alpha, so
    /// its red, green and blue stay free for other tweens.
    /// </summary>
    public static ValueTween<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a =>
        {
            var c = getter();
            c.a = a;
            setter(c);
        }, endAlpha, duration);
    }
}
