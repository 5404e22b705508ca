namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>Posing a skeleton with each kind of timeline and key curve, against values worked out by hand.</summary>
public sealed class TimelineTests
{
    static Skeleton Posed(string animation, float time, bool loop = false)
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        skeleton.Data.FindAnimation(animation)!.Apply(skeleton, time, loop);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0.5f, 135f)]   // linear: half of the 90° key added to the set-up 90°
    [InlineData(1f, 180f)]
    [InlineData(3f, 180f)]     // past the end without looping: the last key holds
    public void Linear_rotation_is_added_to_the_setup_rotation(float time, float expected)
    {
        Assert.Equal(expected, Posed("wave", time).FindBone("arm")!.Rotation, 3);
    }

    [Theory]
    [InlineData(1.25f, 112.5f)] // wraps to 0.25
    [InlineData(2f, 180f)]      // the end of a loop shows the last pose
    public void Looping_wraps_time_into_the_duration(float time, float expected)
    {
        Assert.Equal(expected, Posed("wave", time, loop: true).FindBone("arm")!.Rotation, 3);
    }

    [Theory]
    [InlineData(0.99f, 20f, 0f)]   // stepped: the first key holds until the next
    [InlineData(1f, 30f, 4f)]
    [InlineData(1.5f, 30f, 4f)]
    public void Stepped_keys_jump_at_the_next_key(float time, float handX, float handY)
    {
        var hand = Posed("slide", time).FindBone("hand")!;
        Assert.Equal(handX, hand.X, 4);
        Assert.Equal(handY, hand.Y, 4);
    }

    [Fact]
    public void Bezier_keys_ease_in_and_out_and_scale_multiplies_the_setup_scale()
    {
        // The curve (0.25, 0) (0.75, 1) is symmetric: half way in time is half way in value,
        // a quarter of the way in time is under a quarter of the value (18.24 of 100, worked out by bisection).
        Assert.Equal(90f + 50f, Posed("ease", 0.5f).FindBone("arm")!.Rotation, 2);
        Assert.Equal(18.24f, Posed("ease", 0.25f).FindBone("arm")!.Rotation - 90f, 1);

        var arm = Posed("ease", 0.5f).FindBone("arm")!;
        Assert.Equal(2f, arm.ScaleX, 4);
        Assert.Equal(0.75f, arm.ScaleY, 4);
        Assert.Equal(2f, arm.WorldScaleX, 4);
    }

    [Theory]
    [InlineData(0.4f, 0.6f, "hand")]
    [InlineData(0.5f, 0.5f, null)]   // the attachment key at 0.5 hides the hand
    [InlineData(1f, 0f, null)]
    public void Slot_colour_blends_and_attachment_keys_switch(float time, float alpha, string? hand)
    {
        var skeleton = Posed("fade", time);
        var arm = skeleton.FindSlot("arm")!;
        Assert.Equal(alpha, arm.A, 4);
        Assert.Equal(alpha, arm.R, 4);
        Assert.Equal(hand, skeleton.FindSlot("hand")!.AttachmentName);
        Assert.Equal(hand is not null, skeleton.FindSlot("hand")!.Attachment is not null);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.00824f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(1f, 1f)]
    public void A_bezier_curve_with_flat_control_points_matches_the_cubic(float t, float expected)
    {
        // Control points (0.5, 0) and (0.5, 0): x(u) = 1.5u(1 - u) + u³ is solved for u, then y(u) = u³.
        var curve = new KeyCurve(CurveType.Bezier, 0.5f, 0f, 0.5f, 0f);
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }
}
