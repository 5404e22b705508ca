/*
 * Checks when the engine calls component hooks, mostly through two tables that share scenario
 * names as keys. One table holds the actions, the other the expected journal text, and a single
 * theory joins them while a separate fact checks that both name the same scenarios. The other
 * facts cover what a journal string can't show: liveness after destruction, phase lists changed
 * while they run, delays, failing hooks and application events. Each test creates and disposes its
 * own harness, so frame numbers and journal start afresh.
 */
namespace Fernwick.Engine.Tests.Core;

/// <summary>
/// The order of life-cycle hooks, scenario by scenario. Each scenario builds its objects, clears the
/// journal where its interesting part starts, acts, and is compared with the expected journal
/// ("#n" marks the start of frame n; every frame runs one fixed step).
/// </summary>
public class LifeCycleTests
{
    /// <summary>
    /// Keys must match the names in Cases. Clearing the journal doesn't reset the frame counter, so
    /// a scenario that runs one frame before the clear has an expected text whose first frame is
    /// "#2".
    /// </summary>
    static readonly Dictionary<string, Action<EngineHarness>> scenarios = new()
    {
        ["add to active object"] = h =>
        {
            h.Object("A").AddComponent<Probe>();
            h.Frames(2);
        },
        ["add to inactive object, then activate"] = h =>
        {
            var a = h.Object("A", active: false);
            a.AddComponent<Probe>();
            // The probe logs nothing on the inactive object, so the expected text has a bare "#1"
            // before Awake.
            h.Frames(1);
            a.SetActive(true);
            h.Frames(1);
        },
        ["add to child of inactive parent"] = h =>
        {
            var p = h.Object("P", active: false);
            h.Object("C", parent: p).AddComponent<Probe>();
            // A marker written by the scenario itself. The expected text begins with it, which
            // proves that adding the probe under an inactive parent logged nothing.
            h.Journal.Add("activate");
            p.SetActive(true);
        },
        ["activate runs parents before children, components in order"] = h =>
        {
            // The tree is P with children C and E, and D below C. The expected order is depth
            // first (P, C, D, E), and each component gets Awake and OnEnable as a pair before the
            // next one is touched.
            var p = h.Object("P", active: false);
            p.AddComponent<Probe>();
            p.AddComponent<ProbeB>();
            var c = h.Object("C", parent: p);
            c.AddComponent<Probe>();
            h.Object("D", parent: c).AddComponent<Probe>();
            h.Object("E", parent: p).AddComponent<Probe>();
            p.SetActive(true);
        },
        ["activating skips children inactive themselves"] = h =>
        {
            var p = h.Object("P", active: false);
            p.AddComponent<Probe>();
            // C is inactive in its own right, so activating P leaves it asleep and neither of its
            // hooks shows up.
            h.Object("C", active: false, parent: p).AddComponent<Probe>();
            p.SetActive(true);
        },
        ["deactivate runs parents before children"] = h =>
        {
            var p = h.Object("P");
            p.AddComponent<Probe>();
            h.Object("C", parent: p).AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            p.SetActive(false);
            h.Frames(1);
            // Coming back gives OnEnable without a second Awake or Start. Frame 2 stays empty, and
            // frame 3 has FixedUpdate at once because both probes started in frame 1.
            p.SetActive(true);
            h.Frames(1);
        },
        ["disable and enable a component"] = h =>
        {
            var probe = h.Object("A").AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            probe.enabled = false;
            h.Frames(1);
            probe.enabled = true;
            h.Frames(1);
        },
        ["disabled before its first frame: start waits for the enable"] = h =>
        {
            var probe = h.Object("A").AddComponent<Probe>();
            // Awake and OnEnable have already run inside AddComponent, so this logs OnDisable
            // before any frame. Start is then held back through frame 1 and comes in frame 2. That
            // frame has no FixedUpdate, since the fixed step precedes Start.
            probe.enabled = false;
            h.Frames(1);
            probe.enabled = true;
            h.Frames(1);
        },
        ["added disabled to an inactive object: awake on activation, no enable"] = h =>
        {
            var a = h.Object("A", active: false);
            // The flag is cleared before the component has woken, so no OnDisable is logged.
            // Activation still calls Awake but leaves out OnEnable, and frame 1 is empty.
            a.AddComponent<Probe>().enabled = false;
            a.SetActive(true);
            h.Frames(1);
        },
        ["destroy parent (deferred to the end of the frame)"] = h =>
        {
            var p = h.Object("P");
            p.AddComponent<Probe>();
            h.Object("C", parent: p).AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            EngineObject.Destroy(p);
            // Shows that Destroy returned without running a hook. The objects live through all of
            // frame 2, and their OnDisable and OnDestroy follow its last LateUpdate.
            h.Journal.Add("queued");
            // The second frame is there to show an empty "#3": nothing of the tree is left in the
            // phases.
            h.Frames(2);
        },
        ["destroy parent at once"] = h =>
        {
            var p = h.Object("P");
            p.AddComponent<Probe>();
            var c = h.Object("C", parent: p);
            c.AddComponent<Probe>();
            h.Object("D", parent: c).AddComponent<Probe>();
            h.Journal.Clear();
            // The hooks run inside this call, in two passes over the tree: OnDisable for P, C and
            // D, then OnDestroy in the same order. No frame runs, so the text has no "#".
            EngineObject.DestroyImmediate(p);
        },
        ["destroy an inactive tree: only objects once active get destroy hooks"] = h =>
        {
            var p = h.Object("P");
            p.AddComponent<Probe>();
            h.Object("Never", active: false, parent: p).AddComponent<Probe>();
            // P has been awake and is now disabled, so its destruction logs OnDestroy without
            // another OnDisable. The probe on Never has not been awake and logs nothing.
            p.SetActive(false);
            h.Journal.Clear();
            EngineObject.DestroyImmediate(p);
        },
        ["destroy a component"] = h =>
        {
            var a = h.Object("A");
            a.AddComponent<Probe>();
            var b = a.AddComponent<ProbeB>();
            h.Frames(1);
            h.Journal.Clear();
            // Takes one component and leaves its object alone: the Probe on A goes on updating in
            // frame 3.
            EngineObject.Destroy(b);
            h.Frames(2);
        },
        ["add during update: created at once, starts next frame"] = h =>
        {
            var a = h.Object("A");
            var b = h.Object("B");
            var spawner = a.AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            // The callback removes itself first, or the second frame would add another probe.
            // B.Awake and B.OnEnable appear in the middle of the update phase, yet the new probe
            // gets neither Update nor LateUpdate in frame 2. In frame 3 it starts after the fixed
            // step, so it has no FixedUpdate there.
            spawner.onUpdate = p => { p.onUpdate = null; b.AddComponent<Probe>(); };
            h.Frames(2);
        },
        ["destroy during update: a later component still updates this frame"] = h =>
        {
            var a = h.Object("A").AddComponent<Probe>();
            var b = h.Object("B");
            b.AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            // The destruction is queued, so B still gets Update and LateUpdate in this frame, and
            // its destroy hooks close the frame.
            a.onUpdate = p => { p.onUpdate = null; EngineObject.Destroy(b); };
            h.Frames(2);
        },
        ["destroy at once during update: a later component is skipped"] = h =>
        {
            var a = h.Object("A").AddComponent<Probe>();
            var b = h.Object("B");
            b.AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            // B's hooks run inside A.Update, before B's turn in the same phase, so B.Update and
            // B.LateUpdate must both be missing.
            a.onUpdate = p => { p.onUpdate = null; EngineObject.DestroyImmediate(b); };
            h.Frames(1);
        },
        ["disable during update: a later component is skipped"] = h =>
        {
            var a = h.Object("A").AddComponent<Probe>();
            var b = h.Object("B").AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            // Same position in the frame as an immediate destruction, but B logs OnDisable alone
            // because it stays alive.
            a.onUpdate = p => { p.onUpdate = null; b.enabled = false; };
            h.Frames(1);
        },
        ["deactivate itself in its own update"] = h =>
        {
            var a = h.Object("A").AddComponent<Probe>();
            h.Frames(1);
            h.Journal.Clear();
            // The loss takes effect within the frame: A has no LateUpdate after this, and frame 3
            // is empty.
            a.onUpdate = p => { p.onUpdate = null; p.sceneObject.SetActive(false); };
            h.Frames(2);
        },
        ["move under an inactive parent and back"] = h =>
        {
            var hidden = h.Object("Hidden", active: false);
            var a = h.Object("A");
            a.AddComponent<Probe>();
            h.Journal.Clear();
            // Whether an object is active depends on its ancestors, so a mere change of parent
            // fires OnDisable, and moving back to the root fires OnEnable. Awake is not repeated.
            a.transform.SetParent(hidden.transform);
            a.transform.SetParent(null);
        },
        ["awake that deactivates its object stops the rest of the activation"] = h =>
        {
            var p = h.Object("P", active: false);
            var first = p.AddComponent<Probe>();
            // Runs inside P.Awake while the activation is still walking the tree. The walk must
            // notice and stop: no OnEnable for P, and no hooks for ProbeB or the child.
            first.onAwake = x => x.sceneObject.SetActive(false);
            p.AddComponent<ProbeB>();
            h.Object("C", parent: p).AddComponent<Probe>();
            p.SetActive(true);
        },
        ["enable hook that adds a component"] = h =>
        {
            var a = h.Object("A", active: false);
            var probe = a.AddComponent<Probe>();
            // The component list grows while the activation walks it. The new ProbeB must get
            // Awake and OnEnable exactly once, and it starts in the same frame as the first probe.
            probe.onEnable = x => { x.onEnable = null; x.sceneObject.AddComponent<ProbeB>(); };
            a.SetActive(true);
            h.Frames(1);
        },
    };

    /// <summary>
    /// Each row pairs a scenario name with the whole journal, entries separated by spaces.
    /// "P.Awake" is a Probe on object P, "P/B.Awake" a ProbeB on the same object. The text is
    /// compared in full, so a hook too many fails just like a missing one.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "add to active object", "A.Awake A.OnEnable #1 A.Start A.Update A.LateUpdate #2 A.FixedUpdate A.Update A.LateUpdate" },
        { "add to inactive object, then activate", "#1 A.Awake A.OnEnable #2 A.Start A.Update A.LateUpdate" },
        { "add to child of inactive parent", "activate C.Awake C.OnEnable" },
        { "activate runs parents before children, components in order",
            "P.Awake P.OnEnable P/B.Awake P/B.OnEnable C.Awake C.OnEnable D.Awake D.OnEnable E.Awake E.OnEnable" },
        { "activating skips children inactive themselves", "P.Awake P.OnEnable" },
        { "deactivate runs parents before children",
            "P.OnDisable C.OnDisable #2 P.OnEnable C.OnEnable #3 P.FixedUpdate C.FixedUpdate P.Update C.Update P.LateUpdate C.LateUpdate" },
        { "disable and enable a component", "A.OnDisable #2 A.OnEnable #3 A.FixedUpdate A.Update A.LateUpdate" },
        { "disabled before its first frame: start waits for the enable",
            "A.Awake A.OnEnable A.OnDisable #1 A.OnEnable #2 A.Start A.Update A.LateUpdate" },
        { "added disabled to an inactive object: awake on activation, no enable", "A.Awake #1" },
        { "destroy parent (deferred to the end of the frame)",
            "queued #2 P.FixedUpdate C.FixedUpdate P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy #3" },
        { "destroy parent at once", "P.OnDisable C.OnDisable D.OnDisable P.OnDestroy C.OnDestroy D.OnDestroy" },
        { "destroy an inactive tree: only objects once active get destroy hooks", "P.OnDestroy" },
        { "destroy a component",
            "#2 A.FixedUpdate A/B.FixedUpdate A.Update A/B.Update A.LateUpdate A/B.LateUpdate A/B.OnDisable A/B.OnDestroy #3 A.FixedUpdate A.Update A.LateUpdate" },
        { "add during update: created at once, starts next frame",
            "#2 A.FixedUpdate A.Update B.Awake B.OnEnable A.LateUpdate #3 A.FixedUpdate B.Start A.Update B.Update A.LateUpdate B.LateUpdate" },
        { "destroy during update: a later component still updates this frame",
            "#2 A.FixedUpdate B.FixedUpdate A.Update B.Update A.LateUpdate B.LateUpdate B.OnDisable B.OnDestroy #3 A.FixedUpdate A.Update A.LateUpdate" },
        { "destroy at once during update: a later component is skipped",
            "#2 A.FixedUpdate B.FixedUpdate A.Update B.OnDisable B.OnDestroy A.LateUpdate" },
        { "disable during update: a later component is skipped",
            "#2 A.FixedUpdate B.FixedUpdate A.Update B.OnDisable A.LateUpdate" },
        { "deactivate itself in its own update", "#2 A.FixedUpdate A.Update A.OnDisable #3" },
        { "move under an inactive parent and back", "A.OnDisable A.OnEnable" },
        { "awake that deactivates its object stops the rest of the activation", "P.Awake" },
        { "enable hook that adds a component",
            "A.Awake A.OnEnable A/B.Awake A/B.OnEnable #1 A.Start A/B.Start A.Update A/B.Update A.LateUpdate A/B.LateUpdate" },
    };

    /// <summary>
    /// Rows come from Cases and the action is looked up by name, so a row without a scenario fails
    /// with a KeyNotFoundException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_the_documented_order(string scenario, string expected)
    {
        using var engine = new EngineHarness();
        scenarios[scenario](engine);
        Assert.Equal(expected, engine.Journal.ToString());
    }

    /// <summary>
    /// The theory is driven by Cases alone, so a scenario without a row would silently not run;
    /// this test catches that. Both sides are sorted because a hash set promises no order.
    /// </summary>
    [Fact]
    public void Every_scenario_has_an_expectation()
    {
        var named = Cases.Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(scenarios.Keys.OrderBy(k => k), named.OrderBy(k => k));
    }

    [Fact]
    public void Destroyed_objects_report_dead_only_after_the_deferred_destruction()
    {
        using var engine = new EngineHarness();
        var parent = engine.Object("P");
        var child = engine.Object("C", parent: parent);
        var probe = child.AddComponent<Probe>();
        EngineObject.Destroy(parent);
        // Destroy merely queues the object, so it still counts as alive until the frame ends.
        Assert.True(EngineObject.Alive(parent));
        engine.Frames(1);
        // Death reaches the whole tree: the child, its component and its transform, not just the
        // object passed to Destroy. The references themselves stay non-null, so callers must ask
        // Alive, which also accepts null.
        Assert.All(new EngineObject[] { parent, child, probe, child.transform }, o => Assert.False(EngineObject.Alive(o)));
        Assert.False(EngineObject.Alive(null));
        Assert.Empty(engine.World.ActiveScene.GetRootObjects());
        Assert.Null(child.GetComponent<Probe>());
    }

    /// <summary>
    /// Changes the update list in the middle of its own run, by growth and by removal together.
    /// Both groups have started before the last frame, so enabling them again puts them straight
    /// back into the phases instead of waiting for Start.
    /// </summary>
    [Fact]
    public void A_phase_list_that_grows_during_its_run_still_skips_what_was_removed()
    {
        using var engine = new EngineHarness();
        var a = engine.Object("A").AddComponent<Probe>();
        var b = engine.Object("B").AddComponent<Probe>();
        // Two groups that each fill the list to its first capacity, started in different frames.
        var first = Enumerable.Range(0, 14).Select(i => engine.Object("F" + i).AddComponent<Probe>()).ToArray();
        engine.Frames(1);
        // Leaving a and b alone makes room for the second group: 2 + 14 = 16 members each time.
        foreach (var p in first) p.enabled = false;
        var second = Enumerable.Range(0, 14).Select(i => engine.Object("S" + i).AddComponent<Probe>()).ToArray();
        engine.Frames(1);
        foreach (var p in second) p.enabled = false;
        engine.Journal.Clear();
        a.onUpdate = _ =>
        {
            a.onUpdate = null;
            // Brings the list from 2 to 30 members while it is being run, well past the 16 it has
            // held so far. The removal of b comes after that growth and must still be seen by the
            // running loop.
            foreach (var p in first.Concat(second)) p.enabled = true;
            EngineObject.DestroyImmediate(b.sceneObject);
        };
        engine.Frames(1);
        Assert.DoesNotContain("B.Update", engine.Journal.Entries);
        // A member that joins during the update phase waits for the next phase: F0 has no Update
        // in this frame but does have LateUpdate.
        Assert.DoesNotContain("F0.Update", engine.Journal.Entries);
        Assert.Contains("F0.LateUpdate", engine.Journal.Entries);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        using var engine = new EngineHarness();
        var a = engine.Object("A");
        // Three frames of delay: the object survives frames 1 and 2 and is gone once the third has
        // run.
        EngineObject.Destroy(a, 3 * EngineHarness.FrameTime);
        engine.Frames(2);
        Assert.True(a.IsAlive);
        engine.Frames(1);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        using var engine = new EngineHarness();
        using var log = Log.Capture();
        var a = engine.Object("A").AddComponent<Probe>();
        engine.Object("B").AddComponent<Probe>();
        // The callback stays set, so it throws in both frames. Two log messages show that the
        // probe is not dropped after its first failure, and each must start with the name of the
        // object.
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        engine.Frames(2);
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m.Contains("boom") && m.StartsWith("A ")));
        Assert.Equal(2, engine.Journal.Entries.Count(e => e == "B.Update"));
        // A.Update is in the journal although the callback threw, so the probe writes its entry
        // before it calls onUpdate.
        Assert.Equal(2, engine.Journal.Entries.Count(e => e == "A.Update"));
    }

    /// <summary>
    /// The count is per component and phase: Inert adds nothing, while Probe adds three, for
    /// FixedUpdate, Update and LateUpdate.
    /// </summary>
    [Fact]
    public void Components_that_override_no_phase_join_none()
    {
        using var engine = new EngineHarness();
        var o = engine.Object("A");
        o.AddComponent<Inert>();
        engine.Frames(1);
        Assert.Equal(0, engine.World.PhaseMemberCount);
        o.AddComponent<Probe>();
        engine.Frames(1);
        Assert.Equal(3, engine.World.PhaseMemberCount);
    }

    [Fact]
    public void Application_pause_focus_and_quit_reach_enabled_behaviours()
    {
        using var engine = new EngineHarness();
        var listener = engine.Object("A").AddComponent<AppListener>();
        var disabled = engine.Object("B").AddComponent<AppListener>();
        disabled.enabled = false;
        var app = engine.World.AppState;
        // No frame runs between these calls, so the listener must be told inside each of them, in
        // this order.
        app.SetPaused(true);
        app.SetFocused(false);
        app.SetPaused(false);
        app.Quit(3);
        Assert.Equal(["pause True", "focus False", "pause False", "quit"], listener.events);
        Assert.Empty(disabled.events);
        Assert.True(engine.World.IsQuitting);
        Assert.Equal(3, engine.World.ExitCode);
        // After Quit the driver refuses to run: of the 5 frames asked for, 0 are run.
        Assert.Equal(0, engine.Driver.RunFrames(5));
    }

    /// <summary>
    /// Keeps the calls it receives in its own list, in order. The flags are written as .NET prints
    /// a bool, hence "True" and "False" with a capital.
    /// </summary>
    sealed class AppListener : Behaviour
    {
        public readonly List<string> events = [];
        protected override void OnApplicationPause(bool paused) => events.Add("pause " + paused);
        protected override void OnApplicationFocus(bool focused) => events.Add("focus " + focused);
        protected override void OnApplicationQuit() => events.Add("quit");
    }
}
