/*
 * Plays the fixture's animations on the tracks of a SkeletonAnimationState and checks the times,
 * poses and notifications that come out. Each test builds a state from the data field; where the
 * order of notices matters, SkeletonFixture.Record subscribes before the first SetAnimation,
 * because the start notice is raised inside that call. Update then moves time and raises events
 * and completions, and Apply writes the resulting pose into a Skeleton. The expected numbers rest
 * on the fixture: "wave" lasts 1 s, turns the arm by 90° and has its one event at 0.5 s.
 */
namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>Tracks of an animation state: set, queue, clear, time scales, and the notifications in order.</summary>
public sealed class AnimationStateTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share this data.
    /// States and skeletons within a test must be built from this same object: an animation from a
    /// second read is refused even under an equal name.
    /// </summary>
    readonly SkeletonData data = SkeletonFixture.Data();

    /// <summary>
    /// Steps of 0.25 and 0.5 are exact in binary, so their sums land exactly on a loop's end; a
    /// step such as 0.1 could fall just short of it and lose the last completion.
    /// </summary>
    static void Run(SkeletonAnimationState state, float step, int times)
    {
        for (var i = 0; i < times; i++) state.Update(step);
    }

    [Fact]
    public void A_looping_entry_completes_at_the_end_of_every_loop_with_its_events_between()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);

        var entry = state.SetAnimation(0, "wave", true)!;
        Run(state, 0.25f, 12);

        Assert.Equal(["start wave",
            "event step 1 mid", "complete wave",
            "event step 1 mid", "complete wave",
            "event step 1 mid", "complete wave"], log);
        Assert.Same(entry, state.GetCurrent(0));
        // Track time runs on across loops, 12 × 0.25 = 3, and is not wrapped to the 1 s length;
        // the entry counts as complete although it loops and stays current.
        Assert.Equal(3f, entry.TrackTime, 4);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void One_long_frame_fires_every_event_and_completion_it_skips_over_in_order()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        state.SetAnimation(0, "wave", true);

        // The 2.6 s span holds events at 0.5, 1.5 and 2.5 and loop ends at 1 and 2, so a single
        // update must walk through the loops in time order.
        state.Update(2.6f);

        Assert.Equal(["start wave", "event step 1 mid", "complete wave", "event step 1 mid", "complete wave", "event step 1 mid"], log);
    }

    [Fact]
    public void Events_at_the_start_of_a_loop_fire_once_per_loop()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        state.SetAnimation(0, "taps", true);

        Run(state, 0.5f, 3);

        // The keys lie at 0, 0.25 and 1, and the last one sets the length. At 1 s the end key (3)
        // fires before the completion, and the start key (0) of the next loop after it; 1.25 s
        // then brings key 2 again.
        Assert.Equal(["start taps", "event tap 0 ", "event tap 2 ", "event tap 3 ", "complete taps", "event tap 0 ", "event tap 2 "], log);
    }

    [Fact]
    public void A_non_looping_entry_completes_once_and_holds_its_last_pose()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        var entry = state.SetAnimation(0, "wave", false)!;
        var skeleton = new Skeleton(data);

        // Five steps of 0.6 make 3 s, three times the length, yet the animation time stops at 1
        // and the arm at its set-up 90° plus 90°.
        Run(state, 0.6f, 5);
        state.Apply(skeleton);

        Assert.Equal(["start wave", "event step 1 mid", "complete wave"], log);
        Assert.Same(entry, state.GetCurrent(0));
        Assert.Equal(1f, entry.AnimationTime);
        Assert.Equal(180f, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]     // takes over 0.5 s after the entry before it started
    [InlineData(0f, 1f)]         // 0: when the entry before it reaches its end
    [InlineData(-0.25f, 0.75f)]  // below 0: that much before the end
    public void A_queued_entry_takes_over_after_its_delay_keeping_the_time_past_it(float delay, float switchAt)
    {
        const float overshoot = 0.25f;
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        state.SetAnimation(0, "wave", false);
        var queued = state.AddAnimation(0, "slide", false, delay)!;

        // The two updates bracket the switch. With a delay of -0.25 it falls at 1 - 0.25 = 0.75:
        // at 0.74 "wave" is still current, and at 1.0 the queued entry has already run 0.25.
        state.Update(switchAt - 0.01f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.01f + overshoot);

        Assert.Same(queued, state.GetCurrent(0));
        Assert.Equal(overshoot, queued.TrackTime, 4);
        // Whether the event and the completion of "wave" come before the switch depends on the
        // delay, so they are filtered out; Skip drops "start wave".
        Assert.Equal(["end wave", "start slide"], log.Where(l => !l.StartsWith("event") && !l.StartsWith("complete")).Skip(1));
    }

    [Fact]
    public void Adding_to_an_empty_track_starts_at_once_and_waits_before_its_time_runs()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);

        var entry = state.AddAnimation(0, "wave", false, 1f)!;
        Assert.Equal(["start wave"], log);
        state.Update(0.5f);
        // The entry is current and has announced its start, but the 1 s delay is used up first:
        // 0.5 + 0.75 - 1 leaves 0.25.
        Assert.Equal(0f, entry.TrackTime);
        state.Update(0.75f);
        Assert.Equal(0.25f, entry.TrackTime, 4);
    }

    [Fact]
    public void Clearing_ends_the_entry_drops_the_queue_and_keeps_the_pose()
    {
        var state = new SkeletonAnimationState(data);
        var skeleton = new Skeleton(data);
        var log = SkeletonFixture.Record(state);
        state.SetAnimation(0, "wave", true);
        var queued = state.AddAnimation(0, "slide", false, 0.2f)!;
        state.SetAnimation(1, "fade", false);
        // 0.1 s turns the arm by 9°, to 99°, and stops short of the 0.2 s after which "slide"
        // would take over.
        state.Update(0.1f);
        state.Apply(skeleton);

        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.NotNull(state.GetCurrent(1));
        Assert.True(queued.IsDisposed);
        state.ClearTracks();
        state.Update(1f);

        Assert.Null(state.GetCurrent(1));
        // With no entry on any track Apply returns false and writes nothing, so the arm keeps its
        // 99°. The queued "slide" was disposed without ever starting, hence it has neither a start
        // nor an end in the log.
        Assert.False(state.Apply(skeleton));
        Assert.Equal(99f, skeleton.FindBone("arm")!.Rotation, 3);
        Assert.Equal(["start wave", "start fade", "end wave", "end fade"], log);
    }

    [Fact]
    public void Setting_a_track_replaces_its_entry_and_queue()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        var first = state.SetAnimation(0, "wave", true)!;
        state.AddAnimation(0, "slide", false, 0.1f);

        state.SetAnimation(0, "idle", false);
        // 0.3 s goes past the 0.1 s delay of "slide", which would show up in the log had its place
        // in the queue survived.
        state.Update(0.3f);

        Assert.True(first.IsDisposed);
        Assert.Equal(["start wave", "end wave", "start idle"], log);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Time_scales_of_the_state_and_the_entry_multiply()
    {
        var state = new SkeletonAnimationState(data) { TimeScale = 2f };
        var entry = state.SetAnimation(0, "wave", true)!;
        entry.TimeScale = 0.25f;

        state.Update(1f);

        // 1 s × 2 × 0.25 = 0.5.
        Assert.Equal(0.5f, entry.TrackTime, 4);
        Assert.Equal(2f, state.TimeScale);
    }

    [Fact]
    public void Higher_tracks_pose_over_lower_ones()
    {
        var state = new SkeletonAnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "wave", false);
        state.SetAnimation(2, "ease", false);
        state.Update(0.5f);

        state.Apply(skeleton);

        // The curve of "ease" is symmetric, so half the time gives half of its 100°: 90 + 50 =
        // 140, where "wave" would give 135. Using track 2 also creates an empty track 1, which is
        // why three tracks are counted.
        Assert.Equal(140f, skeleton.FindBone("arm")!.Rotation, 2); // ease's 50°, not wave's 45°
        Assert.Null(state.GetCurrent(1));
        Assert.Equal(3, state.Tracks.Count);
    }

    [Fact]
    public void A_complete_listener_that_restarts_the_track_stops_the_rest_of_that_update()
    {
        var state = new SkeletonAnimationState(data);
        var log = SkeletonFixture.Record(state);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "wave", true);
        // Record subscribed earlier, so "complete wave" is logged before the "end wave" caused
        // here. The listener runs at the first loop end, 1 s into the 3.2 s step, and the other
        // 2.2 s go neither to further loops nor to the new entries.
        state.Complete += e =>
        {
            if (e.Animation.Name != "wave") return;
            skeleton.SetToSetupPose();
            state.ClearTracks();
            state.SetAnimation(0, "idle", false);
            state.SetAnimation(1, "slide", false); // a track the update has not reached yet
        };

        state.Update(3.2f);

        Assert.Equal(["start wave", "event step 1 mid", "complete wave", "end wave", "start idle", "start slide"], log);
        Assert.Equal(0f, state.GetCurrent(0)!.TrackTime);
        Assert.Equal(0f, state.GetCurrent(1)!.TrackTime); // both begin with the next update
        state.Update(0.25f);
        Assert.Equal((0.25f, 0.25f), (state.GetCurrent(0)!.TrackTime, state.GetCurrent(1)!.TrackTime));
    }

    [Fact]
    public void Entry_listeners_run_before_the_state_listeners_and_a_throwing_one_is_logged()
    {
        var state = new SkeletonAnimationState(data);
        var order = new List<string>();
        var entry = state.SetAnimation(0, "idle", false)!;
        // The throwing listener is added first on purpose: both the entry's second listener and
        // the state's listener must still run after it.
        entry.Complete += _ => throw new InvalidOperationException("listener fault");
        entry.Complete += _ => order.Add("entry");
        state.Complete += _ => order.Add("state");
        using var capture = Log.Capture();

        state.Update(1f);

        Assert.Equal(["entry", "state"], order);
        Assert.Contains(capture.Lines, l => l.Message.Contains("listener fault"));
    }

    [Fact]
    public void Listeners_added_through_the_methods_are_removed_by_the_same_delegate()
    {
        var state = new SkeletonAnimationState(data);
        var starts = 0;
        // Held in a variable because removal needs a delegate equal to the one added; a second
        // lambda with the same body would not match.
        TrackEntryDelegate count = _ => starts++;
        state.AddStartListener(count);
        state.SetAnimation(0, "idle", false);
        state.RemoveStartListener(count);
        state.SetAnimation(0, "wave", false);

        Assert.Equal(1, starts);
    }

    [Fact]
    public void Bad_tracks_names_and_times_are_logged_and_ignored()
    {
        var state = new SkeletonAnimationState(data);
        // Same name and content as this state's own "wave", but from a separate read, so only the
        // identity of its data tells it apart.
        var other = SkeletonFixture.Data().FindAnimation("wave")!;
        using var capture = Log.Capture();

        Assert.Null(state.SetAnimation(0, "jump", true));
        Assert.Null(state.SetAnimation(-1, "wave", true));
        Assert.Null(state.AddAnimation(SkeletonLimits.MaxTracks, "wave", true, 0f));
        Assert.Null(state.SetAnimation(0, other, true));
        Assert.Null(state.GetCurrent(7));
        state.ClearTrack(7);

        var entry = state.SetAnimation(0, "wave", true)!;
        state.Update(float.NaN);
        state.Update(-1f);
        Assert.Equal(0f, entry.TrackTime);
        Assert.False(state.Apply(new Skeleton(SkeletonFixture.Data())));
        other.Apply(new Skeleton(data), 0.5f, false);
        // The count is exact and covers the whole test, so a change that logs one call more or one
        // less at error level breaks it.
        Assert.Equal(6, capture.Messages(LogLevel.Error).Count);
        Assert.Contains(capture.Lines, l => l.Message.Contains("no animation 'jump'"));
    }
}
