/*
 * Drives the Animation component frame by frame and reads the result from the transform, the
 * playback state and an EventProbe. Rig builds the object and hands back the driver, which the
 * test disposes. Most clips come from Clips.MoveX, where x equals clip time, and a default frame
 * lasts 1/64 s, so 16 frames move x by 0.25 at normal speed. The tests cover wrap modes, event
 * delivery, named clips, speed, disabling and copying.
 */
namespace Fernwick.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    const float Frame = HeadlessDriver.DefaultFrameTime;

    static (HeadlessDriver driver, SceneObject go, Fernwick.Engine.Animation anim, EventProbe probe) Rig(AnimationClip? clip, bool playAutomatically = true)
    {
        var driver = new HeadlessDriver();
        var go = new SceneObject("Box");
        // The object stays inactive while it is put together, so automatic play starts on
        // activation, when the clip, the flag and the probe are in place.
        go.SetActive(false);
        var anim = go.AddComponent<Fernwick.Engine.Animation>();
        anim.playAutomatically = playAutomatically;
        if (clip is not null) anim.clip = clip;
        var probe = go.AddComponent<EventProbe>();
        go.SetActive(true);
        return (driver, go, anim, probe);
    }

    [Fact]
    public void The_default_clip_plays_on_its_own_and_a_once_clip_stops_on_its_last_pose()
    {
        var (driver, go, anim, _) = Rig(Clips.MoveX(0.5f));
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the driver at the end of the test.
        using var _d = driver;
        Assert.True(anim.isPlaying);
        Assert.True(anim.IsPlaying("move"));
        driver.RunFrames(16);                                           // 0.25 s
        Assert.Equal(0.25f, go.transform.localPosition.x, 5);
        Assert.Equal(0.5f, anim["move"]!.normalizedTime, 5);
        // 36 frames come to 0.5625 s, just past the clip's 0.5 s.
        driver.RunFrames(20);
        Assert.False(anim.isPlaying);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);
        Assert.Equal(0f, anim["move"]!.time);                           // rewound when it stopped
    }

    /// <summary>
    /// Loop and PingPong both show 0.25 here, one by starting again and the other by coming back
    /// from the end. ClampForever and Once share the last pose and differ in whether the player
    /// still counts as playing.
    /// </summary>
    public static TheoryData<WrapMode, float, bool> PastTheEnd => new()
    {
        // a 0.5 s clip after 0.75 s
        { WrapMode.Loop, 0.25f, true },
        { WrapMode.PingPong, 0.25f, true },
        { WrapMode.ClampForever, 0.5f, true },
        { WrapMode.Once, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(PastTheEnd))]
    public void Wrap_modes_decide_past_the_end(WrapMode mode, float x, bool stillPlaying)
    {
        var (driver, go, anim, _) = Rig(Clips.MoveX(0.5f, mode));
        using var _d = driver;
        driver.RunFrames(48);
        Assert.Equal(x, go.transform.localPosition.x, 4);
        Assert.Equal(stillPlaying, anim.isPlaying);
    }

    [Fact]
    public void Events_fire_once_at_their_time_also_when_a_frame_skips_over_them()
    {
        var clip = Clips.MoveX(1f, WrapMode.Loop);
        clip.AddEvent(Clips.Event(0f, "Mark", "start"));
        clip.AddEvent(Clips.Event(0.3f, "Mark", "a"));
        clip.AddEvent(Clips.Event(0.31f, "Mark", "b"));
        var (driver, _, _, probe) = Rig(clip);
        using var _d = driver;
        Time.maximumDeltaTime = 3f;                                      // long frames stay long
        driver.Step(0.25f);
        Assert.Equal(["start@0.25"], probe.calls);
        driver.Step(0.25f);                                              // passes 0.3 and 0.31 in one frame
        Assert.Equal(["start@0.25", "a@0.5", "b@0.5"], probe.calls);
        // Playback goes from 0.5 to 0.75 and meets no event, so the count stays at 3.
        driver.Step(0.25f);
        Assert.Equal(3, probe.calls.Count);
        driver.Step(0.625f);                                             // over the loop: 0 again, then 0.3 and 0.31
        Assert.Equal(["start@1.375", "a@1.375", "b@1.375"], probe.calls.Skip(3));
        // Playback runs from 1.375 to 3.375, which adds six calls to the six already recorded.
        driver.Step(2f);                                                 // two whole loops in one frame
        Assert.Equal(12, probe.calls.Count);                             // 2, 2.3, 2.31, 3, 3.3, 3.31
    }

    [Fact]
    public void Events_reach_each_receiver_by_its_parameter_and_faults_stay_with_the_receiver()
    {
        using var driver = new HeadlessDriver();
        using var log = Log.Capture();
        var texture = new Texture(2, 2) { name = "tex" };
        var clip = Clips.MoveX(1f);
        // The events share one time and are delivered in the order listed. The receiving method's
        // parameter type decides what it gets: an int, float or object from the matching field,
        // the whole event, or nothing at all.
        clip.events =
        [
            new AnimationEvent(0.1f, "Count") { intParameter = 7 },
            new AnimationEvent(0.1f, "Amount") { floatParameter = 1.5f },
            new AnimationEvent(0.1f, "Whole") { stringParameter = "w" },
            new AnimationEvent(0.1f, "Bare"),
            new AnimationEvent(0.1f, "Boom"),
            new AnimationEvent(0.1f, "Thing") { objectReferenceParameter = texture },
            new AnimationEvent(0.1f, "Nobody"),
        ];
        var (d, _, _, probe) = Rig(clip);
        using var _d = d;
        d.Step(0.2f);
        // "object tex" comes after Boom has thrown, so one receiver's exception is logged and does
        // not stop the rest. Nobody matches no method and leaves no entry.
        Assert.Equal(["int 7", "float 1.5", "event Whole w move", "bare", "object tex"], probe.calls);
        Assert.True(log.Contains(LogLevel.Exception, "receiver fault"));
    }

    [Fact]
    public void Clips_are_added_replaced_removed_and_played_by_name()
    {
        var (driver, go, anim, _) = Rig(null, playAutomatically: false);
        using var _d = driver;
        using var log = Log.Capture();
        var walk = Clips.MoveX(1f, WrapMode.Loop, "walk");
        anim.AddClip(walk, "walk");
        anim.AddClip(Clips.MoveX(2f, WrapMode.Loop, "run"), "run");
        Assert.Equal(2, anim.GetClipCount());
        // Both failures return false, but only the unknown name is also checked for a warning.
        Assert.False(anim.Play());                                       // no default clip
        Assert.False(anim.Play("fly"));
        Assert.True(log.Contains(LogLevel.Warning, "no clip named 'fly'"));

        Assert.True(anim.Play("walk"));
        driver.RunFrames(8);
        Assert.True(anim.Play("run"));                                   // stops and rewinds walk
        Assert.False(anim.IsPlaying("walk"));
        Assert.Equal(0f, anim["walk"]!.time);
        Assert.Equal(["run"], anim.Where(s => s.enabled).Select(s => s.name));
        // Enumeration follows the order in which the clips were added, not which one is playing.
        Assert.Equal(["walk", "run"], anim.Select(s => s.name));

        anim.AddClip(walk, "run");                                       // the name now holds walk
        Assert.Same(walk, anim.GetClip("run"));
        // The clip is now held under both names, and removal goes by clip, so both entries
        // disappear and the count drops from 2 to 0.
        anim.RemoveClip(walk);
        Assert.Equal(0, anim.GetClipCount());
        Assert.Null(anim["walk"]);
    }

    [Fact]
    public void A_state_jumps_plays_at_its_speed_and_stops_on_request()
    {
        var (driver, go, anim, _) = Rig(Clips.MoveX(1f, WrapMode.Loop));
        using var _d = driver;
        var state = anim["move"]!;
        Assert.Equal((1f, "move", 1f), (state.length, state.name, state.speed));
        // Starts from 0.5 in a clip of length 1; the 0.25 s of clip time played below brings it to
        // 0.75.
        state.normalizedTime = 0.5f;
        state.speed = 2f;
        driver.RunFrames(8);                                              // 0.125 s at double speed
        Assert.Equal(0.75f, go.transform.localPosition.x, 5);
        state.speed = 0f;
        driver.RunFrames(8);
        Assert.Equal(0.75f, go.transform.localPosition.x, 5);
        // Stopping rewinds the state's time but does not pose the object again, so x keeps 0.75.
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, state.time);
        anim.Sample();                                                    // nothing plays: the pose stays
        Assert.Equal(0.75f, go.transform.localPosition.x, 5);
    }

    [Fact]
    public void A_disabled_player_holds_and_the_clip_comes_back_when_enabled()
    {
        var (driver, go, anim, _) = Rig(Clips.MoveX(1f, WrapMode.Loop));
        using var _d = driver;
        driver.RunFrames(16);
        anim.enabled = false;
        driver.RunFrames(16);
        Assert.Equal(0.25f, go.transform.localPosition.x, 5);
        // Playback continues from where it was held: 16 frames before and 16 after make 0.5, and
        // the 16 disabled frames do not count. A restart would give 0.25.
        anim.enabled = true;
        driver.RunFrames(16);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);
    }

    [Fact]
    public void Time_scale_slows_the_player()
    {
        var (driver, go, _, _) = Rig(Clips.MoveX(1f, WrapMode.Loop));
        using var _d = driver;
        Time.timeScale = 0.5f;
        // 32 frames are 0.5 s, halved by the time scale to 0.25 s of playback.
        driver.RunFrames(32);
        Assert.Equal(0.25f, go.transform.localPosition.x, 5);
    }

    [Fact]
    public void Copies_carry_the_clips_and_play_apart()
    {
        var (driver, go, anim, _) = Rig(Clips.MoveX(1f, WrapMode.Loop));
        using var _d = driver;
        driver.RunFrames(16);
        // The copy is taken with x at 0.25, yet its playback starts from 0. After 16 more frames
        // it is at 0.25 while the source has reached 0.5. The clip is shared by reference, but the
        // playback time is not.
        var copy = EngineObject.Instantiate(go);
        var copyAnim = copy.GetComponent<Fernwick.Engine.Animation>()!;
        Assert.Same(anim.clip, copyAnim.clip);
        driver.RunFrames(16);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);
        Assert.Equal(0.25f, copy.transform.localPosition.x, 5);           // its own playback, from the start
    }
}
