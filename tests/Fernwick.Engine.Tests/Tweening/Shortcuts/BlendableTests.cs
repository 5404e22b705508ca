/*
 * Tests the blendable shortcuts, which add their share of a change to a transform instead of
 * writing an absolute value. Several tweens can therefore act on one position, scale or rotation
 * at once, and writes from elsewhere stay in place. Each test starts tweens on a fresh
 * SceneObject, steps the TweenWorld, and compares the transform with the sum of the shares due by
 * then. The same idea is followed through kill, complete, rewind, loops, snapping, the rotate
 * modes and a yoyo sequence.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class BlendableTests
{
    /// <summary>
    /// Compares by distance, since shares added frame by frame gather rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Blendable_moves_add_up_with_each_other_and_with_plain_writes()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        t.position = new Vector3(1f, 1f, 1f);
        t.DOBlendableMoveBy(new Vector3(4f, 0f, 0f), 1f);
        t.DOBlendableMoveBy(new Vector3(2f, 2f, 0f), 0.5f);
        t.DOBlendableLocalMoveBy(new Vector3(0f, 0f, -1f), 0.5f);
        w.Seconds(0.25f);
        // After 0.25 s the first move has given a quarter of 4 and the two shorter ones half of
        // their way: x = 1 + 1 + 1, y = 1 + 1, z = 1 - 0.5.
        Near(new Vector3(1f + 1f + 1f, 1f + 1f, 1f - 0.5f), t.position);
        t.position += new Vector3(0f, 10f, 0f); // someone else moves it; the tweens go on from there
        w.Seconds(0.75f);
        Near(new Vector3(1f + 4f + 2f, 1f + 2f + 10f, 0f), t.position);
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void Killing_keeps_what_was_added_completing_adds_the_rest_and_rewinding_takes_it_back()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        var killed = t.DOBlendableMoveBy(new Vector3(8f, 0f, 0f), 1f);
        var completed = t.DOBlendableMoveBy(new Vector3(0f, 8f, 0f), 1f);
        var rewound = t.DOBlendableMoveBy(new Vector3(0f, 0f, 8f), 1f).SetAutoKill(false);
        w.Seconds(0.25f);
        // Each tween has added 2 of its 8 by now. Kill leaves x at 2, Complete adds the missing 6
        // to y, and Rewind takes the 2 back from z, which is still 0 half a second later.
        killed.Kill();
        completed.Complete();
        rewound.Rewind();
        w.Seconds(0.5f);
        Near(new Vector3(2f, 8f, 0f), t.position);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2f)] // back to the start before the second loop
    [InlineData(LoopType.Yoyo, 0f)]
    [InlineData(LoopType.Incremental, 4f)]
    public void Loops_of_a_blendable_move_end_where_their_kind_says(LoopType loopType, float endX)
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        // With two loops of 2 units, Restart must take the first 2 back before adding again, Yoyo
        // returns to 0 and Incremental adds up to 4.
        t.DOBlendableMoveBy(new Vector3(2f, 0f, 0f), 0.25f).SetLoops(2, loopType);
        w.Seconds(0.5f);
        Near(new Vector3(endX, 0f, 0f), t.position);
    }

    [Fact]
    public void A_snapping_blendable_move_steps_in_whole_units()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        // The start of 0.5 tells the two ways of snapping apart: rounding the added part gives 0.5
        // + 3 = 3.5, while rounding the position itself would give 4.
        t.position = new Vector3(0.5f, 0f, 0f);
        t.DOBlendableMoveBy(new Vector3(3.4f, -2f, 0f), 0.5f, snapping: true);
        // 32 frames are the whole 0.5 s, so each step is checked, not just the end.
        for (var i = 0; i < 32; i++)
        {
            w.Frames(1);
            Assert.Equal(t.position.x - 0.5f, MathF.Round(t.position.x - 0.5f));
            Assert.Equal(t.position.y, MathF.Round(t.position.y));
        }
        Near(new Vector3(3.5f, -2f, 0f), t.position);
    }

    [Fact]
    public void Blendable_scales_add_up()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("scaled").transform;
        t.DOBlendableScaleBy(new Vector3(1f, 0f, 0f), 0.5f);
        t.DOBlendableScaleBy(new Vector3(0.5f, -0.5f, 0f), 0.25f);
        w.Seconds(0.5f);
        // Scales are summed, not multiplied: x is 1 + 1 + 0.5 = 2.5, where a product would give 2
        // * 1.5 = 3.
        Near(new Vector3(2.5f, 0.5f, 1f), t.localScale);
    }

    [Fact]
    public void Blendable_turns_about_one_axis_add_up_and_the_modes_choose_the_way()
    {
        using var w = new TweenWorld();
        var both = new SceneObject("both").transform;
        both.DOBlendableRotateBy(new Vector3(0f, 0f, 90f), 0.5f);
        both.DOBlendableRotateBy(new Vector3(0f, 0f, 45f), 0.25f);
        var fast = new SceneObject("fast").transform;
        fast.DOBlendableRotateBy(new Vector3(0f, 0f, 270f), 1f);
        var full = new SceneObject("full").transform;
        full.DOBlendableLocalRotateBy(new Vector3(0f, 0f, 360f), 1f, RotateMode.FastBeyond360);
        // The way taken shows only halfway, as both ways end in the same rotation. The default
        // mode turns 270 degrees as -90 and is at -45 now; FastBeyond360 keeps the full 360 and is
        // at 180, where the short way would not turn at all.
        w.Seconds(0.5f);
        Assert.True(Quaternion.Angle(both.rotation, Quaternion.Euler(0f, 0f, 135f)) < 0.01f, both.eulerAngles.ToString());
        Assert.True(Quaternion.Angle(fast.rotation, Quaternion.Euler(0f, 0f, -45f)) < 0.01f, fast.eulerAngles.ToString());
        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, full.localRotation), 2);
        w.Seconds(0.5f);
        Assert.True(Quaternion.Angle(fast.rotation, Quaternion.Euler(0f, 0f, 270f)) < 0.01f);
        Assert.True(Quaternion.Angle(full.localRotation, Quaternion.identity) < 0.01f);
    }

    [Theory]
    [InlineData(RotateMode.WorldAxisAdd)]
    [InlineData(RotateMode.LocalAxisAdd)]
    public void A_blendable_turn_goes_about_the_world_or_the_own_axes(RotateMode mode)
    {
        using var w = new TweenWorld();
        var t = new SceneObject("turned").transform;
        // The start must not be the identity, or the two products below would be equal and the
        // modes could not be told apart.
        var start = Quaternion.Euler(0f, 90f, 0f);
        t.rotation = start;
        t.DOBlendableRotateBy(new Vector3(90f, 0f, 0f), 0.5f, mode);
        w.Seconds(0.5f);
        var turn = Quaternion.Euler(90f, 0f, 0f);
        // In a quaternion product the right factor acts first, so start * turn goes about the
        // object's own axes and turn * start about the world's.
        var expected = mode == RotateMode.LocalAxisAdd ? start * turn : turn * start;
        Assert.True(Quaternion.Angle(t.rotation, expected) < 0.01f, t.eulerAngles.ToString());
    }

    [Fact]
    public void Blendables_in_a_yoyo_sequence_go_out_together_and_come_back_exactly()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("moved").transform;
        t.position = new Vector3(1f, 2f, 3f);
        t.rotation = Quaternion.Euler(0f, 0f, 10f);
        // All three children start at 0. The first loop ends at 1 + 2, 2 - 4 and 10 + 80 degrees;
        // the second plays backwards and must take back exactly what was added.
        new Sequence()
            .Append(t.DOBlendableMoveBy(new Vector3(2f, 0f, 0f), 0.5f))
            .Join(t.DOBlendableMoveBy(new Vector3(0f, -4f, 0f), 0.25f))
            .Join(t.DOBlendableRotateBy(new Vector3(0f, 0f, 80f), 0.5f, RotateMode.WorldAxisAdd))
            .SetLoops(2, LoopType.Yoyo);
        w.Seconds(0.5f);
        Near(new Vector3(3f, -2f, 3f), t.position);
        Assert.True(Quaternion.Angle(t.rotation, Quaternion.Euler(0f, 0f, 90f)) < 0.01f);
        w.Seconds(0.5f);
        Near(new Vector3(1f, 2f, 3f), t.position);
        Assert.True(Quaternion.Angle(t.rotation, Quaternion.Euler(0f, 0f, 10f)) < 0.01f);
    }

    [Fact]
    public void A_killed_turn_keeps_its_part_and_a_completed_one_adds_the_rest()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("turned").transform;
        var killed = t.DOBlendableLocalRotateBy(new Vector3(0f, 0f, 80f), 1f, RotateMode.LocalAxisAdd);
        var completed = t.DOBlendableLocalRotateBy(new Vector3(0f, 0f, 40f), 1f);
        w.Seconds(0.25f);
        killed.Kill();
        completed.Complete();
        w.Seconds(0.5f);
        // The killed turn keeps a quarter of 80, which is 20, and the completed one gives its full
        // 40. Both go about z, so their order does not matter and the angles add up to 60.
        Assert.True(Quaternion.Angle(t.localRotation, Quaternion.Euler(0f, 0f, 60f)) < 0.01f, t.localEulerAngles.ToString());
    }
}
