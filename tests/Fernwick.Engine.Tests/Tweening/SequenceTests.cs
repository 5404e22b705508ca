/*
 * Tests how a Sequence lays tweens, intervals, callbacks and other sequences on one timeline and
 * then plays them. Most tests follow one path: build the sequence from Probe tweens, step the
 * TweenWorld to a chosen moment, then compare the probe values, the recorded callbacks and whether
 * the sequence is still active. The world runs 64 frames to the second, so the times used fall on
 * whole frames and callbacks can be checked by frame number. Once added, a child is driven by its
 * sequence alone, and the timeline can be built only until the sequence has begun to play.
 */
namespace Fernwick.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Appends_inserts_and_callbacks_play_at_their_times_frame_by_frame()
    {
        using var w = new TweenWorld();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var calls = new List<(string, int)>();
        // a fills 0 to 0.5 and b 0.5 to 1; c is inserted at 0.25 and ends at 0.5, inside that
        // span, so the length stays 1 and the appended callback lands at 1.
        var seq = new Sequence()
            .Append(a.To(1f, 0.5f))
            .Append(b.To(1f, 0.5f))
            .Insert(0.25f, c.To(1f, 0.25f))
            .InsertCallback(0.5f, () => calls.Add(("half", Time.frameCount)))
            .AppendCallback(() => calls.Add(("end", Time.frameCount)))
            .OnComplete(() => calls.Add(("complete", Time.frameCount)));
        Assert.Equal(1f, seq.Duration());
        w.Seconds(0.25f);
        Assert.Equal(0.5f, a.x, 5);
        Assert.Equal(0f, c.x);
        Assert.Equal(0f, b.x);
        w.Seconds(0.125f);
        Assert.Equal(0.5f, c.x, 5);
        w.Seconds(0.125f);
        Assert.Equal(1f, a.x);
        Assert.Equal(1f, c.x);
        Assert.Equal(0f, b.x);
        Assert.Equal([("half", 32)], calls);
        w.Seconds(0.25f);
        Assert.Equal(0.5f, b.x, 5);
        w.Seconds(0.25f);
        Assert.Equal(1f, b.x);
        // Frame 64 is 1 s. The callback at the very end of the timeline still runs, and it runs
        // before OnComplete in the same frame.
        Assert.Equal([("half", 32), ("end", 64), ("complete", 64)], calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Join_prepend_and_intervals_place_tweens()
    {
        using var w = new TweenWorld();
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        // Join starts b together with a, the tween appended last. Each prepend then pushes
        // everything already placed later by 0.25, so the call made last ends up first in time.
        var seq = new Sequence()
            .Append(a.To(1f, 0.5f))
            .Join(b.To(1f, 0.25f))
            .Prepend(c.To(1f, 0.25f))
            .PrependInterval(0.25f)
            .AppendInterval(0.25f);
        // 0.25 interval, c 0.25..0.5, a and b from 0.5, a until 1, then 0.25 empty.
        Assert.Equal(1.25f, seq.Duration());
        w.Seconds(0.375f);
        Assert.Equal(0.5f, c.x, 5);
        Assert.Equal(0f, a.x);
        w.Seconds(0.375f);
        Assert.Equal(1f, b.x);
        Assert.Equal(0.5f, a.x, 5);
        w.Seconds(0.25f);
        Assert.Equal(1f, a.x);
        // Every tween has ended at 1 s, but the trailing interval keeps the sequence alive until
        // 1.25 s.
        Assert.True(seq.IsActive);
        w.Seconds(0.25f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_tween_after_a_move_of_the_same_value_starts_where_the_move_ended()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        // Both tweens are made while x is 0. The second must read its start when its turn comes:
        // 10 to 20 gives 15 halfway, whereas a start read at creation would give 10.
        new Sequence().Append(p.To(10f, 0.5f)).Append(p.To(20f, 0.5f));
        w.Seconds(0.75f);
        Assert.Equal(15f, p.x, 5);
    }

    [Fact]
    public void Children_belong_to_the_sequence_and_no_longer_update_or_obey_alone()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var child = p.To(1f, 0.5f);
        var seq = new Sequence().Append(child).Pause();
        Assert.Same(seq, child.Owner);
        using var log = Log.Capture();
        // Neither call may reach the child: it logs a warning, stays active and does not move
        // while its paused owner holds it.
        child.Play();
        child.Kill();
        Assert.True(log.Contains(LogLevel.Warning, "belongs to a sequence"));
        w.Seconds(0.5f);
        Assert.Equal(0f, p.x);
        Assert.True(child.IsActive);
        // Only the sequence counts as active in the runner; a child counted as well would be
        // updated twice.
        Assert.Equal(1, w.Runner.ActiveCount);
        seq.Play();
        w.Seconds(0.5f);
        Assert.Equal(1f, p.x);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_slot_with_their_own_callbacks()
    {
        using var w = new TweenWorld();
        var a = new Probe();
        var b = new Probe();
        var log = new List<(string, int)>();
        var inner = new Sequence()
            .Append(a.To(1f, 0.25f))
            .Append(b.To(1f, 0.25f))
            .AppendCallback(() => log.Add(("inner end", Time.frameCount)))
            .OnComplete(() => log.Add(("inner complete", Time.frameCount)));
        // The inner sequence lasts 0.5 and occupies 0.5 to 1, so its end callbacks come on frame
        // 64 while the outer one still has 0.25 to go.
        var outer = new Sequence().AppendInterval(0.5f).Append(inner).AppendInterval(0.25f);
        Assert.Equal(1.25f, outer.Duration());
        w.Seconds(0.5f);
        Assert.Equal(0f, a.x);
        w.Seconds(0.125f);
        Assert.Equal(0.5f, a.x, 5);
        w.Seconds(0.25f);
        Assert.Equal(1f, a.x);
        Assert.Equal(0.5f, b.x, 5);
        w.Seconds(0.125f);
        Assert.Equal([("inner end", 64), ("inner complete", 64)], log);
        Assert.True(outer.IsActive);
    }

    [Fact]
    public void A_nested_sequence_that_grows_after_it_was_appended_keeps_its_whole_length()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var inner = new Sequence();
        // The inner sequence is empty here, so a length read now would be 0. The outer length is
        // checked after the first frame, when it must include the tween added since.
        var outer = new Sequence().Append(inner);
        inner.Append(p.To(1f, 0.5f));
        w.Frames(1);
        Assert.Equal(0.5f, outer.Duration());
        w.Seconds(0.5f);
        Assert.Equal(1f, p.x);
    }

    // x at 0.75 s and at the end of two loops of a sequence that moves x 0 → 10 in 0.5 s.
    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 15f, 20f)]
    public void Sequences_loop_in_each_kind(LoopType kind, float atThreeQuarters, float atEnd)
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var callbacks = 0;
        var seq = p.Logged(new Sequence()
            .Append(p.To(10f, 0.5f))
            .InsertCallback(0.25f, () => callbacks++)
            .SetLoops(2, kind), "s");
        w.Seconds(0.5f);
        // At the exact loop boundary x shows the end value 10 in each loop kind; Restart does not
        // jump back to 0 on this frame.
        Assert.Equal(10f, p.x);
        Assert.Equal(1, p.Count("s:step"));
        w.Seconds(0.25f);
        Assert.Equal(atThreeQuarters, p.x, 4);
        w.Seconds(0.25f);
        Assert.Equal(atEnd, p.x, 4);
        // The callback at 0.25 runs once per loop, also when Yoyo plays the second loop backwards.
        Assert.Equal(2, callbacks);
        Assert.Equal(["s:start", "s:step", "s:step", "s:complete", "s:kill"], p.events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_delay_ease_and_relative_setting_apply_to_its_timeline()
    {
        using var w = new TweenWorld();
        var eased = new Probe();
        var moved = new Probe { x = 1f };
        // The delay uses up 0.25 s, so at 0.75 s the timeline is half done and InQuad puts the
        // child at 0.25.
        new Sequence().Append(eased.To(1f, 1f)).SetEase(Ease.InQuad).SetDelay(0.25f);
        // Set on the sequence after the child was added, it still reaches that child: 1 + 5 = 6.
        new Sequence().Append(moved.To(5f, 0.5f)).SetRelative();
        w.Seconds(0.25f);
        Assert.Equal(0f, eased.x);
        w.Seconds(0.5f);
        Assert.Equal(0.25f, eased.x, 5);
        Assert.Equal(6f, moved.x);
    }

    [Fact]
    public void A_sequence_of_callbacks_only_runs_them_on_its_first_frame()
    {
        using var w = new TweenWorld();
        var calls = new List<string>();
        new Sequence().AppendCallback(() => calls.Add("a")).AppendCallback(() => calls.Add("b"))
            .OnComplete(() => calls.Add("done"));
        // The timeline has no length, so one frame has to run both callbacks in the order they
        // were added and then complete.
        w.Frames(1);
        Assert.Equal(["a", "b", "done"], calls);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_complete_runs_the_rest()
    {
        using var w = new TweenWorld();
        var a = new Probe();
        var b = new Probe();
        var calls = 0;
        // The two callbacks add 1 and 10, so the total shows which ran: 10 means only the
        // completed sequence reached its callback.
        var killed = new Sequence().Append(a.To(1f, 0.5f)).AppendCallback(() => calls++);
        var completed = new Sequence().Append(b.To(1f, 0.5f)).AppendCallback(() => calls += 10);
        w.Seconds(0.25f);
        killed.Kill();
        completed.Complete();
        Assert.Equal(0.5f, a.x, 5);
        Assert.Equal(1f, b.x);
        Assert.Equal(10, calls);
        w.Seconds(0.5f);
        Assert.Equal(0.5f, a.x, 5);
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void Bad_additions_are_refused_with_an_error()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var started = p.To(1f, 1f);
        // One frame is enough to start the tween, and a started tween can no longer be added.
        w.Frames(1);
        var seq = new Sequence();
        using var log = Log.Capture();
        seq.Append(started);
        seq.Append(seq);
        // A child that loops without end has no finite length to reserve on the timeline.
        seq.Append(p.To(1f, 1f).SetLoops(-1));
        Assert.Equal(0, seq.Count);
        Assert.Equal(3, log.Messages(LogLevel.Error).Count);
        var other = new Sequence().Append(p.To(2f, 1f));
        // After its first frame a sequence refuses even an interval.
        w.Frames(1);
        other.AppendInterval(1f);
        Assert.True(log.Contains(LogLevel.Error, "timeline is fixed"));
    }
}
