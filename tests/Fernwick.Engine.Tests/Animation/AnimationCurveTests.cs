/*
 * Checks the keyframe curve by itself, then as a tween ease and as a component field read from a
 * template. Evaluation first maps a time outside the keys back into their range by the wrap modes,
 * then blends the two surrounding keys with a Hermite spline that uses the left key's out tangent
 * and the right key's in tangent. The editing tests rest on one rule: keys stay sorted by time,
 * with at most one key per time.
 */
namespace Fernwick.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// The tolerance is absolute and inclusive. A NaN result fails too, because its comparison is
    /// false.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // (0, 0) leaving with slope 2, arriving at (2, 1) flat. Worked by hand with the Hermite basis
    // h00 = 2s³−3s²+1, h10 = s³−2s²+s, h01 = −2s³+3s², h11 = s³−s², tangents scaled by the span 2.
    static AnimationCurve Bulge() => new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.71875f)]   // s = 0.25: 0.140625·2·2 + 0.15625·1
    [InlineData(1f, 1f)]           // s = 0.5: 0.125·2·2 + 0.5·1
    [InlineData(1.5f, 1.03125f)]   // s = 0.75: 0.046875·2·2 + 0.84375·1
    [InlineData(2f, 1f)]
    public void Evaluates_the_hermite_spline_between_keys(float time, float expected) => Near(expected, Bulge().Evaluate(time));

    [Fact]
    public void Three_keys_pick_the_right_segment()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f), new Keyframe(3f, 5f, 2f, 2f));
        Near(0.5f, curve.Evaluate(0.5f));
        Near(2.75f, curve.Evaluate(2f));   // s = 0.5 over (1, 1)→(3, 5), slopes 1 then 2: 0.5 + 0.125·2·1 + 2.5 − 0.125·2·2
        // A time that falls exactly on an inner key gives that key's value, whichever segment is
        // used.
        Near(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_flat()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // With a single key there is no span to wrap in or slope along, so neither the tangents of
        // 5 nor the wrap modes may affect the result.
        var one = new AnimationCurve(new Keyframe(1f, 7f, 5f, 5f)) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.PingPong };
        foreach (var t in new[] { -5f, 1f, 9f }) Assert.Equal(7f, one.Evaluate(t));
    }

    /// <summary>
    /// The span is 2 long. For Loop, 7.5 lies 6.5 after the start; taking off three spans leaves
    /// 0.5, so time 1.5 is evaluated and gives 0.25. PingPong repeats every 4: 5.5 lies 4.5 after
    /// the start, leaving 0.5 and the same 0.25.
    /// </summary>
    public static TheoryData<WrapMode, WrapMode, float, float> Wraps => new()
    {
        // Linear 0→1 over times 1..3; outside it the wrap modes pick the time that is evaluated.
        { WrapMode.Clamp, WrapMode.Clamp, -4f, 0f },
        { WrapMode.Clamp, WrapMode.Clamp, 9f, 1f },
        { WrapMode.Default, WrapMode.ClampForever, 9f, 1f },
        { WrapMode.Loop, WrapMode.Clamp, 0.5f, 0.75f },      // 0.5 → 2.5
        { WrapMode.Clamp, WrapMode.Loop, 3.5f, 0.25f },      // 3.5 → 1.5
        { WrapMode.Clamp, WrapMode.Loop, 7.5f, 0.25f },
        { WrapMode.Clamp, WrapMode.PingPong, 3.5f, 0.75f },  // back from the end
        { WrapMode.Clamp, WrapMode.PingPong, 5.5f, 0.25f },  // forward again
        { WrapMode.PingPong, WrapMode.Clamp, 0.5f, 0.25f },  // mirrored before the start
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrap_modes_decide_outside_the_keys(WrapMode pre, WrapMode post, float time, float expected)
    {
        var curve = AnimationCurve.Linear(1f, 0f, 3f, 1f);
        curve.preWrapMode = pre;
        curve.postWrapMode = post;
        Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // The infinite out tangent makes the first key's 2 hold over the segment, and 8 appears
        // only at the second key's own time.
        var curve = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 8f));
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(8f, curve.Evaluate(1f));
    }

    [Fact]
    public void Helpers_give_flat_straight_and_smooth_curves()
    {
        var constant = AnimationCurve.Constant(0f, 1f, 4f);
        Near(4f, constant.Evaluate(0.3f));
        var linear = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        // The slope is (10 − 2) / 4 = 2, so the value is 2 + 1.5 × 2 = 5.
        Near(5f, linear.Evaluate(1.5f));
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Near(0.15625f, ease.Evaluate(0.25f));   // smoothstep 3s² − 2s³
        Near(0.5f, ease.Evaluate(0.5f));
        // Equal start and end times leave one key, since a curve keeps a single key per time.
        Assert.Equal(1, AnimationCurve.Linear(2f, 1f, 2f, 5f).length);
    }

    [Fact]
    public void Mirrored_smooth_keys_give_the_point_reflection()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0.2f, 0.2f), new Keyframe(0.4f, 0.7f, 1.3f, 1.3f), new Keyframe(1f, 1f, 0.5f, 0.5f));
        // Turning the curve about (0.5, 0.5) flips both axes, so slopes keep their sign. In and
        // out tangents would trade places, but they are equal on these keys. The reflected keys
        // arrive in descending time, so this also relies on the constructor sorting them.
        var mirror = new AnimationCurve(curve.keys.Select(k => new Keyframe(1f - k.time, 1f - k.value, k.inTangent, k.outTangent)).ToArray());
        foreach (var x in new[] { 0.1f, 0.25f, 0.6f, 0.9f })
            Near(1f - curve.Evaluate(1f - x), mirror.Evaluate(x));
    }

    [Fact]
    public void Keys_are_added_moved_and_removed_in_time_order()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 2f));
        // AddKey returns the index of the new key, or −1 when the time is taken, in which case the
        // existing key keeps its value.
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 5f)));
        Assert.Equal(-1, curve.AddKey(new Keyframe(1f, 9f)));
        Assert.Equal(5f, curve[1].value);
        Assert.Equal(3, curve.AddKey(3f, 3f));

        // MoveKey returns the index after re-sorting, so an index held from before the call may
        // now refer to another key.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(-1f, 4f)));        // the key at 2 moves to the front
        Assert.Equal([-1f, 0f, 1f, 3f], curve.keys.Select(k => k.time));
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(3f, 6f)));          // 3 is taken: keeps its time, takes the value
        Assert.Equal(6f, curve[1].value);
        Assert.Equal(0f, curve[1].time);

        curve.RemoveKey(0);
        Assert.Equal([0f, 1f, 3f], curve.keys.Select(k => k.time));
        // Three keys remain, so 3 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));
    }

    [Fact]
    public void Added_keys_on_a_curve_keep_its_slope()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 4f, 8f);
        // The point (1, 2) already lies on the line of slope 2, so the new key must not bend it:
        // at 2.5 the value is still 5.
        curve.AddKey(1f, 2f);
        Near(2f, curve[1].inTangent, 1e-2f);
        Near(5f, curve.Evaluate(2.5f), 1e-3f);
    }

    [Fact]
    public void Assigned_keys_are_sorted_and_the_last_of_a_time_wins()
    {
        // Assigning resolves a duplicate time in favour of the later entry, the reverse of AddKey,
        // which refuses it.
        var curve = new AnimationCurve { keys = [new Keyframe(2f, 1f), new Keyframe(0f, 3f), new Keyframe(2f, 4f)] };
        Assert.Equal([(0f, 3f), (2f, 4f)], curve.keys.Select(k => (k.time, k.value)));
        // The getter hands out a copy, so writing into the array leaves the curve as it was.
        var returned = curve.keys;
        returned[0].value = 99f;
        Assert.Equal(3f, curve[0].value);
    }

    [Fact]
    public void Eases_a_tween()
    {
        using var world = new World();
        var value = 0f;
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.9f), new Keyframe(1f, 1f));
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(curve);
        // Time 0.5 is exactly on a key, so the ease gives 0.9 whatever the tangents are, and the
        // tween is at 10 × 0.9 = 9.
        tween.Goto(0.5f);
        Near(9f, value, 1e-4f);
    }

    [Fact]
    public void A_component_field_of_curve_type_comes_from_a_template()
    {
        using var world = new World();
        // The two keys use both accepted forms, an array of time, value, in tangent and out
        // tangent, and an object, and are listed out of order. Together they form the same curve
        // as Bulge, which is why 0.5 gives 0.71875; 2.5 loops back to 0.5.
        const string json = """
            { "name": "Mover", "components": [ { "type": "CurveHolder", "fields": { "curve": {
                "m_Curve": [ [2, 1, 0, 0], { "time": 0, "value": 0, "outTangent": 2 } ],
                "m_PostInfinity": "Loop" } } } ] }
            """;
        var holder = Template.Parse(json, "prefabs/Mover.json").Instantiate().GetComponent<CurveHolder>()!;
        var curve = holder.curve!;
        Assert.Equal(WrapMode.Loop, curve.postWrapMode);
        Assert.Equal(WrapMode.Clamp, curve.preWrapMode);
        Near(0.71875f, curve.Evaluate(0.5f));
        Near(0.71875f, curve.Evaluate(2.5f));

        // A copied component owns its curve: equal in content but a separate instance, so editing
        // one does not alter the other.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(curve, copy.curve);
        Assert.Equal(curve, copy.curve);
    }
}
