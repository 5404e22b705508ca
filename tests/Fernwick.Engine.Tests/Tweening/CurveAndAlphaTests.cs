/*
 * Checks, on a tween world stepped by hand, that a custom curve object drives a tween until a
 * later ease replaces it, and that an alpha tween writes nothing but alpha.
 */
namespace Fernwick.Engine.Tests.Tweening;

public class CurveAndAlphaTests
{
    sealed class Squared : IEaseCurve
    {
        public readonly List<float> asked = [];

        public float Evaluate(float time)
        {
            asked.Add(time);
            return time * time;
        }
    }

    [Fact]
    public void A_curve_object_eases_the_tween_and_a_named_ease_set_later_replaces_it()
    {
        using var w = new TweenWorld();
        var curve = new Squared();
        var eased = new Probe();
        var replaced = new Probe();
        eased.To(8f, 1f).SetEase(curve);
        replaced.To(8f, 1f).SetEase(curve).SetEase(Ease.Linear);
        w.Seconds(0.5f);
        // Halfway, the squared curve gives 0.25 and so 2 of 8, while the linear ease gives 4.
        Assert.Equal(2f, eased.x, 4);
        Assert.Equal(4f, replaced.x, 4);
        w.Seconds(0.5f);
        Assert.Equal(8f, eased.x);
        // Only the first tween asks, once per frame in between; the ends are exact without it.
        Assert.Equal(63, curve.asked.Count);
        Assert.All(curve.asked, t => Assert.InRange(t, 1f / 64f, 63f / 64f));
    }

    [Fact]
    public void An_alpha_tween_leaves_red_green_and_blue_to_other_writers()
    {
        using var w = new TweenWorld();
        var color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.ToAlpha(() => color, c => color = c, 0f, 0.5f);
        w.Seconds(0.25f);
        // Red written between frames survives only if the tween reads the colour again through the
        // getter; a colour stored at the start would bring 0.2 back.
        color.r = 0.9f;
        w.Seconds(0.25f);
        Assert.Equal(new Color(0.9f, 0.4f, 0.6f, 0f), color);
    }
}
