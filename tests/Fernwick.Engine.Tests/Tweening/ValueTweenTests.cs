/*
 * Checks value tweens by stepping a world in frames of 1/64 s and comparing the tweened value, the
 * tween's state and a log of callbacks with worked numbers. The tests make tweens in a TweenWorld,
 * move time on with Frames or Seconds, then read the results; making a tween writes nothing until
 * a frame runs. Logged records callbacks under a prefix in the probe's events, so that both their
 * order and their number can be compared. Blending here is linear: the expected value is start +
 * (end - start) × elapsed / duration.
 */
namespace Fernwick.Engine.Tests.Tweening;

public class ValueTweenTests
{
    [Fact]
    public void A_tween_plays_from_the_next_frame_reading_its_start_then_and_is_killed_at_the_end()
    {
        using var w = new TweenWorld();
        var p = new Probe { x = 2f };
        var tween = p.Logged(p.To(10f, 1f), "t");
        p.x = 4f; // read when the tween starts, not when it is made
        Assert.True(tween.IsPlaying);
        w.Frames(1);
        Assert.Equal(["t:start"], p.events);
        // The start was read as 4, so one frame covers 1/64 of the remaining 6. Had 2 been read at
        // creation, this would be 2 + 8/64.
        Assert.Equal(4f + 6f / 64f, p.x, 5);
        // Takes off the frame already run, so that exactly half a second has passed. Multiples of
        // 1/64 are exact in binary, which lets Elapsed be compared without a tolerance.
        w.Seconds(0.5f - 1f / 64f);
        Assert.Equal(7f, p.x, 5);
        Assert.Equal(0.5f, tween.Elapsed());
        w.Seconds(0.5f);
        Assert.Equal(10f, p.x);
        // The end of a single pass also counts as a step, so step comes before complete, and the
        // automatic kill comes last.
        Assert.Equal(["t:start", "t:step", "t:complete", "t:kill"], p.events);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void Every_value_kind_blends()
    {
        using var w = new TweenWorld();
        int n = 0; long big = 0; double d = 1;
        var v2 = Vector2.zero; var v3 = Vector3.zero; var v4 = Vector4.zero;
        var c = Color.black; var q = Quaternion.identity; var r = new Rect(0, 0, 10, 10);
        Tween.To(() => n, v => n = v, 10, 1f);
        // The end lies beyond the range of int, so a blend that went through int would overflow
        // even at the quarter mark of 2.5 billion.
        Tween.To(() => big, v => big = v, 10_000_000_000L, 1f);
        Tween.To(() => d, v => d = v, 3.0, 1f);
        Tween.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f);
        Tween.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1f);
        Tween.To(() => v4, v => v4 = v, new Vector4(2, 4, 6, 8), 1f);
        Tween.To(() => c, v => c = v, Color.white, 1f);
        Tween.To(() => q, v => q = v, Quaternion.Euler(0, 90, 0), 1f);
        Tween.To(() => r, v => r = v, new Rect(10, 20, 30, 40), 1f);
        w.Seconds(0.25f);
        Assert.Equal(3, n); // 2.5 rounds away from zero
        Assert.Equal(2_500_000_000L, big);
        Assert.Equal(1.5, d, 6);
        Assert.Equal(new Vector2(0.5f, 1f), v2);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), v3);
        Assert.Equal(new Vector4(0.5f, 1f, 1.5f, 2f), v4);
        Assert.Equal(0.25f, c.r, 5);
        // Black and white both have alpha 1, so only the colour channels move.
        Assert.Equal(1f, c.a);
        Assert.Equal(22.5f, Quaternion.Angle(Quaternion.identity, q), 2); // along the arc, a quarter of 90°
        // Position and size blend separately: x 0 to 10 gives 2.5, y 0 to 20 gives 5, width 10 to
        // 30 gives 15 and height 10 to 40 gives 17.5.
        Assert.Equal(new Rect(2.5f, 5f, 15f, 17.5f), r);
        w.Seconds(0.75f);
        Assert.Equal(10, n);
        Assert.Equal(10_000_000_000L, big);
        Assert.Equal(new Rect(10, 20, 30, 40), r);
        Assert.Equal(90f, q.eulerAngles.y, 2);
    }

    [Fact]
    public void A_type_without_blending_is_refused()
    {
        using var w = new TweenWorld();
        var s = "";
        // The call compiles for any type, so the refusal comes at run time. It must come from To
        // itself, since no frame is run here.
        Assert.Throws<ArgumentException>(() => Tween.To(() => s, v => s = v, "abc", 1f));
    }

    [Fact]
    public void From_starts_at_the_given_value_and_ends_at_the_value_read()
    {
        using var w = new TweenWorld();
        var p = new Probe { x = 2f };
        // From swaps the roles: 10 is where the value starts, and the 2 read from the probe is
        // where it ends.
        Tween.From(() => p.x, v => p.x = v, 10f, 1f);
        w.Frames(1);
        // One frame in, the value is 10 - 8/64 = 9.875.
        Assert.True(p.x > 9.8f);
        w.Seconds(0.5f - 1f / 64f);
        Assert.Equal(6f, p.x, 5);
        w.Seconds(0.5f);
        Assert.Equal(2f, p.x);
    }

    [Fact]
    public void Relative_ends_and_starts_add_to_the_value_read_at_the_start()
    {
        using var w = new TweenWorld();
        var a = new Probe { x = 2f };
        var b = new Probe { x = 2f };
        // The end becomes 2 + 3 = 5.
        a.To(3f, 1f).SetRelative();
        // For From it is the start that is relative: it becomes 2 + 5 = 7, while the end stays at
        // the 2 that was read. After one frame b is at 7 - 5/64, about 6.92.
        Tween.From(() => b.x, v => b.x = v, 5f, 1f).SetRelative();
        w.Frames(1);
        Assert.True(b.x > 6.9f);
        // Together with the first frame this runs one frame past the duration; the values must
        // still land exactly on their ends.
        w.Seconds(1f);
        Assert.Equal(5f, a.x);
        Assert.Equal(2f, b.x);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_callback_back()
    {
        using var w = new TweenWorld();
        var p = new Probe { x = 1f };
        var tween = p.Logged(p.To(3f, 1f).SetDelay(0.5f), "t");
        w.Seconds(0.25f);
        // A write during the delay must survive, because the tween neither reads nor writes the
        // value before it starts.
        p.x = 1.5f;
        // Stops one frame short of the end of the delay.
        w.Seconds(0.25f - 1f / 64f);
        Assert.Equal(1.5f, p.x);
        Assert.Empty(p.events);
        Assert.Equal(0f, tween.Elapsed());
        // Set before the start is read, so the tween runs from 1 to 3 and is at 2 halfway. A start
        // of 1.5 would give 2.25 instead.
        p.x = 1f;
        w.Seconds(0.5f + 1f / 64f);
        Assert.Equal(2f, p.x, 5);
        Assert.Equal(["t:start"], p.events);
        w.Seconds(0.5f);
        Assert.Equal(3f, p.x);
    }

    // value at 1.5 s, 2 s; step callbacks; end of two loops of 1 s from 0 to 10.
    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 15f, 20f)]
    public void Loops_of_each_kind(LoopType kind, float atOneAndAHalf, float atEnd)
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var tween = p.Logged(p.To(10f, 1f).SetLoops(2, kind), "t");
        // Duration counts all loops unless false is passed, which gives the length of one loop;
        // Elapsed follows the same rule below.
        Assert.Equal(2f, tween.Duration());
        Assert.Equal(1f, tween.Duration(false));
        w.Seconds(1f);
        // The instant between two loops still belongs to the loop that ended, so even Restart
        // shows 10 here and not 0.
        Assert.Equal(10f, p.x);
        Assert.Equal(1, p.Count("t:step"));
        Assert.Equal(0, p.Count("t:complete"));
        w.Seconds(0.5f);
        // Half of the second loop: Restart runs 0 to 10 again and is at 5, Yoyo runs 10 to 0 and
        // is also at 5, and Incremental runs 10 to 20 and is at 15.
        Assert.Equal(atOneAndAHalf, p.x, 4);
        Assert.Equal(1.5f, tween.Elapsed());
        Assert.Equal(0.5f, tween.Elapsed(false));
        Assert.Equal(1, tween.CompletedLoops);
        w.Seconds(0.5f);
        Assert.Equal(atEnd, p.x);
        Assert.Equal(["t:start", "t:step", "t:step", "t:complete", "t:kill"], p.events);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_complete_leaves_them_alone()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        // A loop count of -1 means without end, so the total duration is infinite.
        var tween = p.Logged(p.To(1f, 0.25f).SetLoops(-1, LoopType.Yoyo), "t");
        Assert.Equal(float.PositiveInfinity, tween.Duration());
        w.Seconds(10f);
        // 10 s hold 40 loops of 0.25 s. The count is even, so the yoyo has come back to 0.
        Assert.Equal(40, p.Count("t:step"));
        Assert.Equal(0f, p.x);
        // There is no last loop to jump to, so the call changes nothing and the tween plays on:
        // half of the next forward loop gives 0.5.
        tween.Complete();
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        w.Seconds(0.125f);
        Assert.Equal(0.5f, p.x, 5);
    }

    [Fact]
    public void Independent_tweens_run_on_unscaled_time_when_time_stands_still()
    {
        using var w = new TweenWorld();
        var scaled = new Probe();
        var independent = new Probe();
        scaled.To(1f, 1f);
        // Passing true makes the tween follow unscaled time.
        independent.To(1f, 1f).SetUpdate(true);
        Time.timeScale = 0f;
        w.Seconds(0.5f);
        Assert.Equal(0f, scaled.x);
        Assert.Equal(0.5f, independent.x, 5);
        Time.timeScale = 2f;
        // A quarter second at scale 2 is half a second for the scaled tween, which had stood at 0.
        // The independent one adds a plain 0.25 to its 0.5.
        w.Seconds(0.25f);
        Assert.Equal(0.5f, scaled.x, 5);
        Assert.Equal(0.75f, independent.x, 5);
    }

    [Fact]
    public void Kill_skips_completion_while_kill_with_complete_and_complete_reach_the_end()
    {
        using var w = new TweenWorld();
        var killed = new Probe();
        var finished = new Probe();
        var quiet = new Probe();
        var k = killed.Logged(killed.To(10f, 1f), "k");
        var f = finished.Logged(finished.To(10f, 1f), "f");
        var q = quiet.Logged(quiet.To(10f, 1f), "q");
        w.Seconds(0.5f);
        k.Kill();
        f.Kill(complete: true);
        // Jumps to the end value but leaves out step and complete. The kill callback still fires,
        // because the finished tween is killed automatically.
        q.Complete(withCallbacks: false);
        Assert.Equal(5f, killed.x, 5);
        Assert.Equal(["k:start", "k:kill"], killed.events);
        Assert.Equal(10f, finished.x);
        Assert.Equal(["f:start", "f:step", "f:complete", "f:kill"], finished.events);
        Assert.Equal(10f, quiet.x);
        Assert.Equal(["q:start", "q:kill"], quiet.events);
        Assert.False(k.IsActive || f.IsActive || q.IsActive);
        // Further frames show that a killed tween no longer writes its value.
        w.Frames(2);
        Assert.Equal(5f, killed.x, 5);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var tween = p.Logged(p.To(1f, 0.5f).SetAutoKill(false), "t");
        w.Seconds(1f);
        Assert.True(tween.IsActive);
        // Staying active and being complete go together only with auto kill off; the tween has
        // stopped playing but can be used again.
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        tween.Restart();
        // Restart writes the start value at once, without waiting for a frame.
        Assert.Equal(0f, p.x);
        w.Seconds(0.25f);
        Assert.Equal(0.5f, p.x, 5);
        // The start callback belongs to the first start only, so a restart does not fire it again.
        Assert.Equal(1, p.Count("t:start"));
    }

    [Fact]
    public void Pause_play_goto_and_rewind()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var tween = p.Logged(p.To(10f, 1f).SetDelay(0.25f), "t");
        tween.Pause();
        // The pause also stops the delay from counting. After Play, 0.5 s is therefore 0.25 s of
        // delay and 0.25 s of movement, which gives 2.5.
        w.Seconds(1f);
        Assert.Equal(0f, p.x);
        Assert.False(tween.IsPlaying);
        tween.Play();
        w.Seconds(0.5f);
        Assert.Equal(2.5f, p.x, 5);
        // Goto takes a time that leaves out the delay, writes the value at once and leaves the
        // tween paused unless andPlay is set.
        tween.Goto(0.75f);
        Assert.Equal(7.5f, p.x, 5);
        Assert.False(tween.IsPlaying);
        w.Frames(3);
        Assert.Equal(7.5f, p.x, 5);
        tween.Goto(0.25f, andPlay: true);
        // Playing on from 0.25 reaches 0.5 with no second delay.
        w.Seconds(0.25f);
        Assert.Equal(5f, p.x, 5);
        // Rewind writes the start value and pauses. Unlike Goto it also brings the delay back, as
        // the last steps show.
        tween.Rewind();
        Assert.Equal(0f, p.x);
        Assert.False(tween.IsPlaying);
        Assert.Equal(["t:start"], p.events);
        tween.Play();
        w.Seconds(0.25f); // the delay again
        Assert.Equal(0f, p.x);
        w.Seconds(0.25f);
        Assert.Equal(2.5f, p.x, 5);
    }

    [Fact]
    public void Update_runs_every_frame_that_moves_the_tween_and_a_callback_may_kill_it()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var updates = 0;
        // Declared first because the callback captures it. It is assigned before any frame runs,
        // so it is not null when the callback reads it.
        ValueTween<float>? tween = null;
        tween = p.To(10f, 1f).OnUpdate(() => { if (++updates == 8) tween!.Kill(); });
        w.Seconds(1f);
        Assert.Equal(8, updates);
        // The value is written before the callback runs, so the eighth frame's movement stays: 10
        // × 8 / 64 = 1.25.
        Assert.Equal(10f * 8 / 64, p.x, 5);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_first_frame()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        p.Logged(p.To(3f, 0f), "t");
        // Start, step, complete and kill all fall in this one frame.
        w.Frames(1);
        Assert.Equal(3f, p.x);
        Assert.Equal(["t:start", "t:step", "t:complete", "t:kill"], p.events);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        using var w = new TweenWorld();
        using var log = Log.Capture();
        var p = new Probe();
        p.To(1f, 0.5f).OnStart(() => throw new InvalidOperationException("boom"));
        w.Seconds(0.5f);
        // The exception must not leave the frame step, nor stop the tween that raised it.
        Assert.Equal(1f, p.x);
        Assert.True(log.Contains(LogLevel.Exception, "boom"));
    }

    /// <summary>
    /// Makes one tween before and one after the point in a frame where tweens advance.
    /// </summary>
    sealed class TweenMaker : Behaviour
    {
        public readonly Probe early = new();
        public readonly Probe late = new();

        protected override void Start() => early.To(1f, 1f);

        protected override void LateUpdate()
        {
            // The list stays empty until the tween starts. That happens in the next frame before
            // LateUpdate runs again, so only one tween is made.
            if (late.events.Count == 0) late.Logged(late.To(1f, 1f), "late");
        }
    }

    [Fact]
    public void A_tween_made_in_start_plays_that_frame_and_one_made_in_late_update_the_next()
    {
        using var w = new TweenWorld();
        var maker = new SceneObject("maker").AddComponent<TweenMaker>();
        w.Frames(1);
        Assert.Equal(1f / 64f, maker.early.x, 6);
        // Made after the tweens had advanced in this frame, so it has not moved yet.
        Assert.Equal(0f, maker.late.x);
        w.Frames(1);
        Assert.Equal(1f / 64f, maker.late.x, 6);
    }
}
