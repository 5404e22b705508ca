/*
 * Runs move, scale, rotate, shake and punch shortcuts on transforms in a TweenWorld. Where a test
 * demands an exact end it compares components with ==, so a small rounding error would fail it.
 * Shakes and punches are sampled frame by frame, because they end where they began and the final
 * value alone would not show that they moved. The last test checks that a transform can be used as
 * the key for killing its own tweens.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class TransformShortcutTests
{
    /// <summary>
    /// The object gets no parent, so its local and world positions are the same and tests may mix
    /// the two.
    /// </summary>
    static Transform Made(Vector3 position)
    {
        var t = new SceneObject("moved").transform;
        t.localPosition = position;
        return t;
    }

    [Fact]
    public void Moves_and_scales_end_exactly_at_their_end_and_single_axes_leave_the_others_alone()
    {
        using var w = new TweenWorld();
        var t = Made(new Vector3(1f, 2f, 3f));
        // OutBack runs past the end and comes back, so this also checks that the last value
        // written is the exact end and not an eased approximation.
        t.DOMove(new Vector3(0.1f, -7.3f, 1e-3f), 0.5f).SetEase(Ease.OutBack);
        t.DOScaleY(2.7f, 0.25f);
        w.Seconds(0.25f);
        Assert.Equal(new Vector3(1f, 2.7f, 1f), t.localScale);
        w.Seconds(0.25f);
        Assert.True(t.position.x == 0.1f && t.position.y == -7.3f && t.position.z == 1e-3f);

        // Two tweens share one position here. Either would undo the other's progress if it wrote
        // back a whole vector remembered from its start; y must also keep the -7.3 of the finished
        // move.
        t.DOLocalMoveX(5f, 0.5f);
        t.DOLocalMoveZ(-5f, 0.25f);
        w.Seconds(0.25f);
        Assert.Equal(-5f, t.localPosition.z);
        Assert.Equal(-7.3f, t.localPosition.y);
        w.Seconds(0.25f);
        Assert.Equal(new Vector3(5f, -7.3f, -5f), t.localPosition);
    }

    [Theory]
    [InlineData(RotateMode.Fast)]
    [InlineData(RotateMode.FastBeyond360)]
    [InlineData(RotateMode.WorldAxisAdd)]
    [InlineData(RotateMode.LocalAxisAdd)]
    public void Rotations_reach_their_angles(RotateMode mode)
    {
        using var w = new TweenWorld();
        var t = Made(Vector3.zero);
        // The transform starts unrotated, so turning to 90 degrees and adding 90 degrees are the
        // same, and one expectation serves the four modes.
        t.DOLocalRotate(new Vector3(0f, 90f, 0f), 0.5f, mode);
        w.Seconds(0.25f);
        Assert.Equal(45f, t.localEulerAngles.y, 3);
        w.Seconds(0.25f);
        Assert.True(Quaternion.Angle(t.localRotation, Quaternion.Euler(0f, 90f, 0f)) < 0.01f);
    }

    [Fact]
    public void The_shortest_way_turns_less_than_half_round_and_beyond_360_turns_all_the_way()
    {
        using var w = new TweenWorld();
        var fast = Made(Vector3.zero);
        var full = Made(Vector3.zero);
        // 270 degrees is reached sooner by going 90 the other way, so halfway is 45. The full turn
        // must be 180 degrees round at that time, although its start and end look alike.
        fast.DORotate(new Vector3(0f, 270f, 0f), 1f);
        full.DORotate(new Vector3(0f, 360f, 0f), 1f, RotateMode.FastBeyond360);
        w.Seconds(0.5f);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, fast.rotation), 2);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, full.rotation), 2);
    }

    public static TheoryData<string> Shakers => ["shake position", "shake rotation", "shake scale", "punch position", "punch rotation", "punch scale"];

    [Theory]
    [MemberData(nameof(Shakers))]
    public void Shakes_and_punches_move_and_end_exactly_at_the_start_value(string kind)
    {
        using var w = new TweenWorld();
        var t = Made(new Vector3(0.3f, -1.7f, 2.9f));
        t.localRotation = Quaternion.Euler(10f, 20f, 30f);
        t.localScale = new Vector3(1.1f, 0.9f, 1.3f);
        var (position, rotation, scale) = (t.localPosition, t.localRotation, t.localScale);
        // A fixed seed makes a failing shake repeatable.
        var random = new RandomGenerator(7);
        var punch = new Vector3(1f, 2f, 0.5f);
        // The last arm takes any name not listed above it, so a kind added to Shakers needs its
        // own arm here, or it would run as a scale punch.
        Tween tween = kind switch
        {
            "shake position" => t.DOShakePosition(0.7f, new Vector3(1f, 2f, 0f), 12, 90f, random: random),
            "shake rotation" => t.DOShakeRotation(0.7f, 40f, random: random),
            "shake scale" => t.DOShakeScale(0.7f, 0.5f, fadeOut: false, random: random),
            "punch position" => t.DOPunchPosition(punch, 0.7f, 6, 0.5f),
            "punch rotation" => t.DOPunchRotation(punch * 20f, 0.7f),
            _ => t.DOPunchScale(punch, 0.7f, 3, 1f),
        };
        float farthest = 0f;
        // 0.7 s is 44.8 frames, so the 45th frame ends the tween and 46 leaves one to spare.
        for (int i = 0; i < 46; i++)
        {
            w.Frames(1);
            // Position, angle and scale offsets are added together, so one threshold serves the
            // six kinds whichever property they move.
            farthest = MathF.Max(farthest, (t.localPosition - position).magnitude + Quaternion.Angle(t.localRotation, rotation)
                + (t.localScale - scale).magnitude);
        }
        Assert.True(farthest > 0.1f, $"{kind} did not move");
        Assert.False(tween.IsActive);
        Assert.True(t.localPosition.x == position.x && t.localPosition.y == position.y && t.localPosition.z == position.z);
        Assert.True(t.localRotation.x == rotation.x && t.localRotation.y == rotation.y && t.localRotation.z == rotation.z
            && t.localRotation.w == rotation.w);
        Assert.True(t.localScale.x == scale.x && t.localScale.y == scale.y && t.localScale.z == scale.z);
    }

    [Fact]
    public void A_shake_keeps_within_its_strength_per_axis()
    {
        using var w = new TweenWorld();
        var t = Made(Vector3.zero);
        // Without fading, the strength stays at its full value for the whole second. The zero
        // strength on z must give exactly 0, while x and y are allowed a little rounding.
        t.DOShakePosition(1f, new Vector3(2f, 0.5f, 0f), 20, 180f, fadeOut: false, random: new RandomGenerator(3));
        for (int i = 0; i < 64; i++)
        {
            w.Frames(1);
            var p = t.localPosition;
            Assert.True(MathF.Abs(p.x) <= 2.0001f && MathF.Abs(p.y) <= 0.5001f && p.z == 0f, p.ToString());
        }
    }

    [Fact]
    public void Killing_by_the_transform_stops_its_shortcuts_and_a_destroyed_transform_ends_them_quietly()
    {
        using var w = new TweenWorld();
        var t = Made(Vector3.zero);
        var other = Made(Vector3.zero);
        t.DOMoveX(10f, 1f);
        t.DOShakeScale(1f);
        t.DORotate(new Vector3(0f, 0f, 90f), 1f);
        other.DOMoveX(10f, 1f);
        w.Seconds(0.5f);
        // The three shortcuts were given no target explicitly, yet they are found by their
        // transform; the other object's move is not counted.
        Assert.Equal(3, w.Runner.Kill(t));
        float x = t.localPosition.x;
        w.Seconds(0.25f);
        Assert.Equal(x, t.localPosition.x);

        EngineObject.Destroy(other.sceneObject);
        w.Seconds(0.5f);
        Assert.Equal(0, w.Runner.ActiveCount);
    }
}
