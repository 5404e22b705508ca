/*
 * Pins down the easing functions, first on their own and then through running tweens. A table
 * drives each ease through five sample times, one test fixes the numbers of the enum, and another
 * passes explicit overshoot and elastic settings to EaseCurves. The last two tests build a
 * TweenWorld, step it by hand and read the eased value back from a Probe, so they also cover how a
 * tween picks its ease and how it ends.
 */
namespace Fernwick.Engine.Tests.Tweening;

public class EaseTests
{
    // Closed forms worked out separately (double precision) at t = 0, 0.25, 0.5, 0.75, 1.
    public static TheoryData<Ease, float, float, float, float, float> ClosedForms => new()
    {
        { Ease.Linear, 0f, 0.25f, 0.5f, 0.75f, 1f },
        { Ease.InSine, 0f, 0.0761204675f, 0.292893219f, 0.617316568f, 1f },
        { Ease.OutSine, 0f, 0.382683432f, 0.707106781f, 0.923879533f, 1f },
        { Ease.InOutSine, 0f, 0.146446609f, 0.5f, 0.853553391f, 1f },
        { Ease.InQuad, 0f, 0.0625f, 0.25f, 0.5625f, 1f },
        { Ease.OutQuad, 0f, 0.4375f, 0.75f, 0.9375f, 1f },
        { Ease.InOutQuad, 0f, 0.125f, 0.5f, 0.875f, 1f },
        { Ease.InCubic, 0f, 0.015625f, 0.125f, 0.421875f, 1f },
        { Ease.OutCubic, 0f, 0.578125f, 0.875f, 0.984375f, 1f },
        { Ease.InOutCubic, 0f, 0.0625f, 0.5f, 0.9375f, 1f },
        { Ease.InQuart, 0f, 0.00390625f, 0.0625f, 0.31640625f, 1f },
        { Ease.OutQuart, 0f, 0.68359375f, 0.9375f, 0.99609375f, 1f },
        { Ease.InOutQuart, 0f, 0.03125f, 0.5f, 0.96875f, 1f },
        { Ease.InQuint, 0f, 0.0009765625f, 0.03125f, 0.237304688f, 1f },
        { Ease.OutQuint, 0f, 0.762695312f, 0.96875f, 0.999023438f, 1f },
        { Ease.InOutQuint, 0f, 0.015625f, 0.5f, 0.984375f, 1f },
        { Ease.InExpo, 0f, 0.00552427173f, 0.03125f, 0.176776695f, 1f },
        { Ease.OutExpo, 0f, 0.823223305f, 0.96875f, 0.994475728f, 1f },
        { Ease.InOutExpo, 0f, 0.015625f, 0.5f, 0.984375f, 1f },
        { Ease.InCirc, 0f, 0.0317541634f, 0.133974596f, 0.338562172f, 1f },
        { Ease.OutCirc, 0f, 0.661437828f, 0.866025404f, 0.968245837f, 1f },
        { Ease.InOutCirc, 0f, 0.0669872981f, 0.5f, 0.933012702f, 1f },
        { Ease.InElastic, 0f, -0.00552427173f, -0.015625f, 0.0883883476f, 1f },
        { Ease.OutElastic, 0f, 0.911611652f, 1.015625f, 1.00552427f, 1f },
        { Ease.InOutElastic, 0f, 0.0119694444f, 0.5f, 0.988030556f, 1f },
        { Ease.InBack, 0f, -0.0641365625f, -0.0876975f, 0.182590312f, 1f },
        { Ease.OutBack, 0f, 0.817409688f, 1.0876975f, 1.06413656f, 1f },
        { Ease.InOutBack, 0f, -0.0996818437f, 0.5f, 1.09968184f, 1f },
        { Ease.InBounce, 0f, 0.02734375f, 0.234375f, 0.52734375f, 1f },
        { Ease.OutBounce, 0f, 0.47265625f, 0.765625f, 0.97265625f, 1f },
        { Ease.InOutBounce, 0f, 0.1171875f, 0.5f, 0.8828125f, 1f },
    };

    [Theory]
    [MemberData(nameof(ClosedForms))]
    public void Every_kind_follows_its_closed_form(Ease ease, float at0, float at25, float at50, float at75, float at100)
    {
        float[] expected = [at0, at25, at50, at75, at100];
        float[] t = [0f, 0.25f, 0.5f, 0.75f, 1f];
        // The limit of 2e-6 is absolute, about 17 float steps just above 1, so rounding passes but
        // a different formula does not. The message names the ease and the sample that failed.
        for (var i = 0; i < t.Length; i++)
            Assert.True(MathF.Abs(EaseCurves.Evaluate(ease, t[i]) - expected[i]) < 2e-6f,
                $"{ease} at {t[i]}: {EaseCurves.Evaluate(ease, t[i])}, expected {expected[i]}");
    }

    [Fact]
    public void The_kinds_are_numbered_one_to_thirty_one_in_family_order()
    {
        string[] families = ["Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Elastic", "Back", "Bounce"];
        Assert.Equal(1, (int)Ease.Linear);
        // Linear takes 1, then each family takes three numbers in a row: Sine (f = 0) has 2, 3 and
        // 4, Bounce (f = 9) has 29, 30 and 31. Reordering the enum or putting a kind in the middle
        // fails here.
        for (var f = 0; f < families.Length; f++)
        {
            Assert.Equal(2 + 3 * f, (int)Enum.Parse<Ease>("In" + families[f]));
            Assert.Equal(3 + 3 * f, (int)Enum.Parse<Ease>("Out" + families[f]));
            Assert.Equal(4 + 3 * f, (int)Enum.Parse<Ease>("InOut" + families[f]));
        }
        // The checks above cover 1 + 3 * 10 names, so a total of 31 leaves no room for an extra
        // member or a second name for the same number.
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
    }

    [Fact]
    public void Overshoot_and_elastic_settings_change_the_curve()
    {
        // No overshoot: the back kind is a plain cubic.
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.InBack, 0.5f, 0f, 0f), 6);
        var wide = EaseCurves.Evaluate(Ease.OutElastic, 0.25f, 1f, 1f);
        Assert.NotEqual(EaseCurves.Evaluate(Ease.OutElastic, 0.25f), wide);
        // The end must be exactly 1 whatever the settings are, hence no tolerance.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.OutElastic, 1f, 2f, 0.5f));
    }

    [Fact]
    public void A_tween_eases_with_the_named_kind_or_a_curve_and_ends_exactly()
    {
        using var w = new TweenWorld();
        var a = new Probe();
        var b = new Probe();
        a.To(1f, 1f).SetEase(Ease.InQuad);
        b.To(1f, 1f).SetEase(t => t * t * t);
        // At half time InQuad gives 0.5 * 0.5 = 0.25 and the cubic delegate gives 0.125, so each
        // tween is seen to use its own ease.
        w.Seconds(0.5f);
        Assert.Equal(0.25f, a.x, 6);
        Assert.Equal(0.125f, b.x, 6);
        w.Seconds(0.5f);
        Assert.Equal(1f, a.x);
        Assert.Equal(1f, b.x);
    }

    [Fact]
    public void New_tweens_take_the_runners_default_ease_and_sequences_start_linear()
    {
        using var w = new TweenWorld();
        // Set before the tween is made, because the tween already carries the default when it is
        // returned. OutQuad then gives 0.75 at half time.
        w.Runner.DefaultEase = Ease.OutQuad;
        var p = new Probe();
        var tween = p.To(1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.ease);
        // A sequence ignores the default: if it took OutQuad too, its timeline would be bent on
        // top of the eases of its children.
        Assert.Equal(Ease.Linear, new Sequence().ease);
        w.Seconds(0.5f);
        Assert.Equal(0.75f, p.x, 6);
    }
}
