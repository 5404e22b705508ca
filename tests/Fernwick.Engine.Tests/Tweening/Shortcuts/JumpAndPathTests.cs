/*
 * Drives jump and path tweens in a TweenWorld and checks positions along the way as well as at the
 * end. The jump is sampled after each frame, since its peak and its landings show only in how the
 * height changes. The path test builds a second CatmullRomPath from the same points to learn at
 * which time the tween should reach a given point. The speed test uses the path alone, without a
 * world or a tween.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class JumpAndPathTests
{
    [Fact]
    public void A_jump_hops_to_its_height_and_lands_exactly_on_the_end()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("jumper").transform;
        t.position = new Vector3(0f, 1f, 0f);
        var end = new Vector3(3.3f, 0.7f, -1.9f);
        var jump = t.DOJump(end, 2f, 2, 1f);
        float highest = float.MinValue;
        int landings = 0;
        float previousY = t.position.y;
        bool rising = true;
        // 64 frames are the whole second. A landing is counted when a fall turns into a rise, so
        // the final touchdown, with no rise after it, is not counted and two hops give 1.
        for (int i = 0; i < 64; i++)
        {
            w.Frames(1);
            float y = t.position.y;
            highest = MathF.Max(highest, y);
            if (rising && y < previousY) rising = false;
            else if (!rising && y > previousY) { rising = true; landings++; }
            previousY = y;
        }
        Assert.False(jump.IsActive);
        Assert.True(t.position.x == end.x && t.position.y == end.y && t.position.z == end.z, t.position.ToString());
        Assert.InRange(highest, 2.8f, 3.0f); // a hop of 2 over a line from 1 down to 0.7
        Assert.Equal(1, landings); // one landing between the two hops
    }

    [Fact]
    public void A_path_passes_through_every_point_and_ends_exactly_on_the_last()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("walker").transform;
        var start = new Vector3(0f, 0f, 0f);
        Vector3[] points = [new(2f, 1f, 0f), new(4f, -1f, 1f), new(5f, 3f, -2f), new(1.3f, 0.2f, 0.9f)];
        var tween = t.DOPath(points, 2f, 20);
        w.Frames(1);
        // The path begins where the transform stands, so the start goes in front and points[k] is
        // path point k + 1.
        var path = new CatmullRomPath([start, .. points], 20);
        for (int k = 0; k < points.Length - 1; k++) // the last is the end, checked below
        {
            // With linear ease, the share of the distance is also the share of the two seconds.
            tween.Goto(2f * path.DistanceOf(k + 1) / path.Length);
            Assert.True((t.position - points[k]).magnitude < 1e-3f, $"point {k}: {t.position}");
        }
        tween.Play();
        w.Seconds(2f);
        Assert.False(tween.IsActive);
        Assert.True(t.position.x == 1.3f && t.position.y == 0.2f && t.position.z == 0.9f);
    }

    [Fact]
    public void A_path_moves_at_an_even_speed()
    {
        // Segments of very different lengths: equal distances still give equal steps.
        var path = new CatmullRomPath([new(0f, 0f, 0f), new(1f, 1f, 0f), new(6f, 0f, 0f), new(7f, 2f, 1f)], 50);
        var steps = Enumerable.Range(0, 41).Select(i => path.AtDistance(path.Length * i / 40f)).ToArray();
        var gaps = steps.Zip(steps.Skip(1), (a, b) => (b - a).magnitude).ToArray();
        // A straight gap is never longer than the curve it spans, hence the tight upper bound;
        // bends shorten it, hence the looser lower one.
        Assert.All(gaps, g => Assert.InRange(g, path.Length / 40f * 0.97f, path.Length / 40f * 1.001f));
        Assert.Equal(new Vector3(1f, 1f, 0f), path.Evaluate(0, 1f));
        Assert.Equal(new Vector3(1f, 1f, 0f), path.Evaluate(1, 0f));
    }
}
