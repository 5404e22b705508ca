/*
 * Exercises animator playback, layers, clip events, name hashes and the JSON controller reader.
 * The playback tests get a small scene from Rig, step its driver by whole frames, then compare the
 * object's x position or the reported state info. The clips from MoveX move x by one unit per
 * second of clip time, so the position doubles as the clip time, and 64 frames make one second, so
 * 16 frames give 0.25. The reader tests need no scene: they pass JSON text through ReadController,
 * which also stands in for the lookup of clips by name.
 */
using System.Text;

namespace Fernwick.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Puts the states into a single layer, which the tests address as "Base Layer". The first
    /// state passed is the one that plays by default, so the order of the arguments matters.
    /// </summary>
    static RuntimeAnimatorController Controller(params AnimatorState[] states) => new("ctrl", states);

    /// <summary>
    /// The driver is made first because the object is then created in the driver's world; the frame
    /// loop would not reach it otherwise. The caller owns the driver and must dispose it, which the
    /// tests do with a separate using since a deconstructed tuple cannot be disposed directly. A
    /// null controller is allowed and leaves the animator with nothing to play.
    /// </summary>
    static (HeadlessDriver driver, SceneObject go, Animator animator, EventProbe probe) Rig(RuntimeAnimatorController? controller)
    {
        var driver = new HeadlessDriver();
        var go = new SceneObject("Panel", typeof(EventProbe));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (driver, go, animator, go.GetComponent<EventProbe>()!);
    }

    [Fact]
    public void The_default_state_plays_from_the_first_frame()
    {
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", Clips.MoveX(1f, WrapMode.Loop))));
        using var _d = driver;
        driver.RunFrames(16);
        Assert.Equal(0.25f, go.transform.localPosition.x, 5);
        // A state answers to its short name and to the name qualified by its layer, and the info
        // carries a separate hash for each form.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.True(info.IsName("Base Layer.idle"));
        Assert.False(info.IsName("walk"));
        Assert.Equal(Animator.StringToHash("idle"), info.shortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.fullPathHash);
        Assert.Equal(0.25f, info.normalizedTime, 5);
        Assert.True(info.loop);
    }

    /// <summary>
    /// Clip time advances by frame time × machine speed × state speed. The state info reports only
    /// the state's part: speed stays 2 and length is 2 s / 2 = 1 although the machine runs at 0.5.
    /// </summary>
    [Fact]
    public void Play_from_a_normalised_time_at_the_state_and_machine_speeds()
    {
        var walk = Clips.MoveX(2f, name: "walk");
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", null), new AnimatorState("walk", walk, speed: 2f)));
        using var _d = driver;
        driver.Step();
        // A quarter of the 2 s clip puts the start at 0.5 s, so the 0.5 s of clip time played
        // below ends at x = 1, which is 0.5 normalised.
        animator.Play("walk", 0, 0.25f);
        animator.speed = 0.5f;
        driver.RunFrames(32);                                             // 0.5 s × 0.5 × 2
        Assert.Equal(1f, go.transform.localPosition.x, 5);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal((0.5f, 2f, 1f, false), (info.normalizedTime, info.speed, info.length, info.loop));

        animator.Play("walk");                                            // already playing: goes on
        driver.RunFrames(32);
        Assert.Equal(1.5f, go.transform.localPosition.x, 5);
        animator.Play("walk", -1, 0f);                                    // from the start again
        driver.RunFrames(128);                                            // past the end of a clip that does not loop
        // The 128 frames give 2 s at a net rate of 1, the clip's whole length. A clip that does
        // not loop rests on its last pose with a normalised time of 1 instead of wrapping to 0.
        Assert.Equal(2f, go.transform.localPosition.x, 5);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }

    /// <summary>
    /// Play only selects the state and time; the pose reaches the transform at the next update.
    /// Updating by zero seconds applies it without moving time on.
    /// </summary>
    [Fact]
    public void A_zero_time_update_applies_the_pose_at_once_and_a_disabled_machine_holds()
    {
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", null), new AnimatorState("open", Clips.MoveX(1f))));
        using var _d = driver;
        animator.Play("open", 0, 0.5f);
        Assert.Equal(0f, go.transform.localPosition.x);
        animator.Update(0f);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);
        animator.enabled = false;
        driver.RunFrames(16);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
        animator.enabled = true;
        // The 16 frames spent disabled are not caught up: the clip resumes at 0.5 and 16 more
        // frames take it to 0.75.
        driver.RunFrames(16);
        Assert.Equal(0.75f, go.transform.localPosition.x, 5);
    }

    /// <summary>
    /// Callers can work out how long a state runs in two ways that must agree: clip length over
    /// state speed (1 / 2 = 0.5), or the length in the state info. The clips come back in state
    /// order, so index 0 belongs to the first state.
    /// </summary>
    [Fact]
    public void The_first_clip_length_over_the_state_speed_gives_the_run_time()
    {
        var first = Clips.MoveX(1f, name: "pop");
        var (driver, _, animator, _) = Rig(Controller(new AnimatorState("pop", first, speed: 2f), new AnimatorState("other", Clips.MoveX(3f))));
        using var _d = driver;
        var clips = animator.runtimeAnimatorController!.animationClips;
        Assert.Equal(2, clips.Length);
        Assert.Same(first, clips[0]);
        Assert.Equal(0.5f, clips[0].length / animator.GetCurrentAnimatorStateInfo(0).speed);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).length);
    }

    [Fact]
    public void Events_of_the_played_state_reach_the_object_once()
    {
        var closing = Clips.MoveX(0.5f, name: "close");
        // The later event is added first, yet the expected calls below follow event time, not the
        // order of adding.
        closing.AddEvent(Clips.Event(0.5f, "Mark", "closed"));
        closing.AddEvent(new AnimationEvent(0.25f, "Whole") { stringParameter = "mid" });
        var (driver, _, animator, probe) = Rig(Controller(new AnimatorState("eff_loading_1", null), new AnimatorState("eff_loading_2", closing)));
        using var _d = driver;
        driver.Step();
        animator.Play("eff_loading_2", 0, 0f);
        driver.RunFrames(64);
        // The 64 frames are twice the clip's length, so an event fired again after the end would
        // show as an extra call. One idle frame plus 32 frames of the 0.5 s clip make 33 / 64 =
        // 0.515625, hence the 0.516.
        Assert.Equal(["event Whole mid animator", "closed@0.516"], probe.calls);
    }

    [Fact]
    public void Unscaled_machines_ignore_the_time_scale()
    {
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", Clips.MoveX(1f, WrapMode.Loop))));
        using var _d = driver;
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        // With the scale at zero, scaled time stands still, so x can reach 0.25 only if the
        // machine advances on unscaled time.
        Time.timeScale = 0f;
        driver.RunFrames(16);
        Assert.Equal(0.25f, go.transform.localPosition.x, 5);
    }

    /// <summary>
    /// The top layer starts in a state without a clip, which writes nothing and lets the base
    /// layer's 8 / 64 = 0.125 show through. Once "lift" plays, its constant 9 replaces the base
    /// layer's value for the same property.
    /// </summary>
    [Fact]
    public void Later_layers_pose_over_earlier_ones()
    {
        var lift = new AnimationClip { name = "lift" };
        lift.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 9f));
        var controller = new RuntimeAnimatorController("two",
        [
            new AnimatorControllerLayer("Base Layer", [new AnimatorState("idle", Clips.MoveX(1f, WrapMode.Loop))]),
            new AnimatorControllerLayer("Top", [new AnimatorState("empty", null), new AnimatorState("lift", lift)]),
        ]);
        var (driver, go, animator, _) = Rig(controller);
        using var _d = driver;
        driver.RunFrames(8);
        Assert.Equal(0.125f, go.transform.localPosition.x, 5);
        animator.Play("Top.lift");                                        // found by its layer's name
        driver.Step();
        Assert.Equal(9f, go.transform.localPosition.x);
        Assert.Equal((2, "Top", 1), (animator.layerCount, animator.GetLayerName(1), animator.GetLayerIndex("Top")));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Top.lift"));
        // States are looked up within one layer: the same hash is found on layer 1 and not on
        // layer 0.
        Assert.True(animator.HasState(1, Animator.StringToHash("lift")));
        Assert.False(animator.HasState(0, Animator.StringToHash("lift")));
    }

    /// <summary>
    /// Bad requests must warn and leave the machine usable instead of throwing. Without a
    /// controller the state info is the default value, and a missing layer gives info that matches
    /// no state name. The failed Play does not disturb the current state, so "idle" is still
    /// reported at the end.
    /// </summary>
    [Fact]
    public void Missing_controllers_states_and_layers_are_warnings()
    {
        var (driver, _, animator, _) = Rig(null);
        using var _d = driver;
        using var log = Log.Capture();
        animator.Play("x");
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        animator.runtimeAnimatorController = Controller(new AnimatorState("idle", null));
        animator.Play("nope", 0, 0f);
        Assert.False(animator.GetCurrentAnimatorStateInfo(3).IsName("idle"));
        driver.Step();
        var warnings = log.Messages(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("needs a controller"));
        Assert.Contains(warnings, w => w.Contains("no state 'nope' on layer 0"));
        Assert.Contains(warnings, w => w.Contains("no layer 3"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    /// <summary>
    /// No frame is stepped between Rebind and the checks, so the return to the default state at
    /// time 0 has to happen within the call itself.
    /// </summary>
    [Fact]
    public void Rebind_starts_the_default_state_over()
    {
        var (driver, _, animator, _) = Rig(Controller(new AnimatorState("idle", Clips.MoveX(1f, WrapMode.Loop)), new AnimatorState("b", null)));
        using var _d = driver;
        animator.Play("b");
        driver.Step();
        animator.Rebind();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// Pins the order within a frame: Update, then the animators, then LateUpdate. The clip starts
    /// at 0 in Update and advances by one frame before LateUpdate reads x, so the value seen equals
    /// one frame's time.
    /// </summary>
    [Fact]
    public void A_state_played_in_an_update_shows_to_the_late_update_of_the_same_frame()
    {
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", null), new AnimatorState("hop", Clips.MoveX(1f))));
        using var _d = driver;
        var watcher = go.AddComponent<PlayInUpdate>();
        driver.Step();
        Assert.Equal(HeadlessDriver.DefaultFrameTime, watcher.seenInLateUpdate, 6);
    }

    [Fact]
    public void Destroyed_and_disabled_players_leave_the_frame_loop()
    {
        var (driver, go, animator, _) = Rig(Controller(new AnimatorState("idle", Clips.MoveX(1f, WrapMode.Loop))));
        using var _d = driver;
        // The full name is needed because plain "Animation" here means the enclosing test
        // namespace, not the component.
        go.AddComponent<Fernwick.Engine.Animation>();
        var runner = AnimationRunner.Existing(driver.World)!;
        Assert.Equal(2, runner.Count);
        animator.enabled = false;
        Assert.Equal(1, runner.Count);
        EngineObject.Destroy(go);
        // The count is read after a step, which gives the destroyed object's remaining player time
        // to leave the runner. The disabled animator had already left it at once.
        driver.Step();
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void Hashes_are_stable_crc_values()
    {
        // The hash is the CRC-32 of the UTF-8 bytes reinterpreted as a signed number. The
        // unchecked cast lets values above int.MaxValue wrap to negative ones even in a build with
        // overflow checks.
        Assert.Equal(unchecked((int)Crc32.Compute(Encoding.UTF8.GetBytes("Base Layer.idle"))), Animator.StringToHash("Base Layer.idle"));
        Assert.NotEqual(Animator.StringToHash("a"), Animator.StringToHash("b"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    /// <summary>
    /// The default is the second state, so a reader that ignored "defaultState" and took the first
    /// would be caught.
    /// </summary>
    const string ControllerJson = """
        { "layers": [ { "name": "Base Layer", "defaultState": "open",
            "states": [ { "name": "closed" }, { "name": "open", "clip": "open_clip", "speed": 2 } ] } ] }
        """;

    /// <summary>
    /// The resolver throws when the lookup returns null or no lookup was given, putting the place
    /// it receives from the reader in front of the message. That is where the "states[0].clip:
    /// unknown clip" expected among the malformed cases comes from.
    /// </summary>
    static RuntimeAnimatorController ReadController(string json, Func<string, AnimationClip?>? clips = null) =>
        AnimationJson.ReadController(Encoding.UTF8.GetBytes(json), "ui.controller",
            (reference, what) => clips?.Invoke(reference.GetString()!) ?? throw new InvalidDataException($"{what}: unknown clip"));

    [Fact]
    public void A_controller_document_reads_layers_states_clips_and_speeds()
    {
        var clip = Clips.MoveX(1f, name: "open_clip");
        var controller = ReadController(ControllerJson, n => n == "open_clip" ? clip : null);
        var layer = Assert.Single(controller.layers);
        Assert.Equal("open", layer.defaultState!.name);
        Assert.Equal(["closed", "open"], layer.states.Select(s => s.name));
        Assert.Equal(2f, layer.states[1].speed);
        Assert.Same(clip, Assert.Single(controller.animationClips));

        // The short form with "states" at the top level gives one layer with the default name, and
        // its first state becomes the default.
        var single = ReadController("""{ "states": [ { "name": "only" } ] }""");
        Assert.Equal(RuntimeAnimatorController.DefaultLayerName, single.layers[0].name);
        Assert.Equal("only", single.layers[0].defaultState!.name);
    }

    /// <summary>
    /// Pairs a document with a fragment of its error. The fragments include the path of the faulty
    /// value where there is one; two layers without names, for example, clash and are reported at
    /// layers[1].name.
    /// </summary>
    public static TheoryData<string, string> MalformedControllers => new()
    {
        { """{ "layers": [] }""", "needs at least one layer" },
        { """{ "states": [ { "name": "a" }, { "name": "a" } ] }""", "states[1].name: a second state named 'a'" },
        { """{ "states": [ { "name": "a" } ], "defaultState": "b" }""", "defaultState: names no state" },
        { """{ "layers": [ { "states": [] }, { "states": [] } ] }""", "layers[1].name: a second layer" },
        { """{ "states": [ { "name": "a", "clip": "missing" } ] }""", "states[0].clip: unknown clip" },
        { """{ "states": [ { "name": "a", "speed": "fast" } ] }""", "states[0].speed: must be a finite number" },
        { """{ "states": [ { "name": "a", "loop": true } ] }""", "unknown key 'loop'" },
        { """{ "layers": [ { "states": [] } ], "states": [] }""", "not both" },
    };

    [Theory]
    [MemberData(nameof(MalformedControllers))]
    public void Malformed_controller_documents_are_rejected_with_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ReadController(json));
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>Plays "hop" in its update and notes the pose its late update sees.</summary>
public sealed class PlayInUpdate : Behaviour
{
    /// <summary>
    /// Starts at a value the clip cannot produce, so a LateUpdate that never ran would not pass for
    /// a pose at 0.
    /// </summary>
    public float seenInLateUpdate = -1f;

    /// <summary>
    /// The explicit start time restarts the clip on each update, so LateUpdate sees one frame's
    /// motion however many frames are run.
    /// </summary>
    protected override void Update() => GetComponent<Animator>()!.Play("hop", 0, 0f);

    protected override void LateUpdate() => seenInLateUpdate = transform.localPosition.x;
}
