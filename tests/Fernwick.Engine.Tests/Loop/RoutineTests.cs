/*
 * Checks when routines start, resume and stop, and how delayed calls and asynchronous operations
 * line up with frames. A test builds an EngineHarness first, because the helper behaviours take
 * their journal from EngineHarness.CurrentJournal, then starts routines and steps frames by hand.
 * The wait tests pair a body from Body with an expected journal text from Waits, so both the order
 * of phases and the frame number are compared. The remaining tests use Runner, Pinger or local
 * iterators and compare isDone, counters or captured log messages.
 */
using System.Collections;
using Fernwick.Engine.Tests.Core;

namespace Fernwick.Engine.Tests.Loop;

/// <summary>
/// Where routines resume. A probe "A" journals its updates, the routine journals "R" (or a label)
/// each time it runs; frames are 1/32 s with one fixed step of 1/16 s every second frame.
/// </summary>
public class RoutineTests
{
    const float Frame = EngineHarness.FrameTime;

    /// <summary>
    /// Finish lets a test choose the exact moment of completion, so it can fall before a yield,
    /// inside an update or between frames.
    /// </summary>
    sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    sealed class Runner : Behaviour
    {
        /// <summary>
        /// Never ends by itself, so when isDone turns true in a test, something stopped the
        /// routine. It adds one label when started and one on each resume, which makes the label
        /// count equal the number of times it ran.
        /// </summary>
        public IEnumerator Named(string label)
        {
            // An iterator body does not run until it is first advanced, so the journal is looked
            // up at the start of the routine and then kept for its whole life.
            var journal = EngineHarness.CurrentJournal;
            while (true)
            {
                journal.Add(label);
                yield return null;
            }
        }

        /// <summary>
        /// Finishes on its first advance, so "none" is in the journal as soon as StartRoutine
        /// returns, without a frame.
        /// </summary>
        public IEnumerator NoArgument()
        {
            EngineHarness.CurrentJournal.Add("none");
            yield break;
        }
    }

    /// <summary>Routine bodies by case name; each is started between frames unless it says otherwise.</summary>
    static IEnumerator Body(string name, EngineHarness h, Behaviour owner)
    {
        // This is an iterator too: nothing below runs until StartRoutine advances it. Changes to
        // the time scale in a case therefore take effect during the start, before frame 1, and an
        // unknown name throws there rather than at the call to Body.
        var j = h.Journal;
        switch (name)
        {
            case "null":
                // Four entries in total: one during the start and one in each of frames 1 to 3.
                // Frame 4 has none, which shows that a finished routine is not advanced again.
                for (var i = 0; i < 3; i++) { j.Add("R"); yield return null; }
                j.Add("R");
                break;
            case "any other value waits one frame":
                j.Add("R"); yield return 42;
                j.Add("R"); yield return "text";
                j.Add("R");
                break;
            case "scaled seconds":
                // Started at time 0, the wait is due at 3/32 s, which the clock reaches in frame
                // 3.
                j.Add("R"); yield return new WaitSeconds(3 * Frame);
                j.Add("R");
                break;
            case "scaled seconds at half speed":
                h.World.TimeState.timeScale = 0.5f;
                // At half speed a frame adds only 1/64 s of scaled time, so a wait of 1/32 s takes
                // two frames and ends in frame 2.
                j.Add("R"); yield return new WaitSeconds(Frame);
                j.Add("R");
                break;
            case "zero seconds waits one frame":
                j.Add("R"); yield return new WaitSeconds(0);
                j.Add("R");
                break;
            case "real seconds ignore the time scale":
                h.World.TimeState.timeScale = 0f;
                // With a time scale of 0 the scaled clock stands still, so only a wait on unscaled
                // time can end here. It does so in frame 2, after 2/32 s.
                j.Add("R"); yield return new WaitRealSeconds(2 * Frame);
                j.Add("R");
                break;
            case "end of frame":
                j.Add("R"); yield return WaitEndOfFrame.Instance;
                // A new instance must behave like the shared one. Yielding again during the end of
                // frame 1 waits for the end of frame 2; it does not resume within the same phase.
                j.Add("R"); yield return new WaitEndOfFrame();
                j.Add("R");
                break;
            case "fixed step":
                // Fixed steps fall in frames 2 and 4 and run before the updates, so "R" stands
                // ahead of "A.Update" there.
                j.Add("R"); yield return WaitFixedStep.Instance;
                j.Add("R"); yield return WaitFixedStep.Instance;
                j.Add("R");
                break;
            case "wait until":
                {
                    var frames = 0;
                    // The condition counts its own calls and is true only on the second. Resuming
                    // in frame 2 therefore proves one check per frame and none at the yield
                    // itself; an extra check at the yield would move the resume to frame 1.
                    j.Add("R"); yield return new WaitUntil(() => ++frames == 2);
                    j.Add("R");
                    break;
                }
            case "wait while":
                {
                    var frames = 0;
                    // Mirrors the case above: the first check gives 1 < 2 and keeps waiting, the
                    // second gives 2 < 2 and resumes in frame 2.
                    j.Add("R"); yield return new WaitWhile(() => ++frames < 2);
                    j.Add("R");
                    break;
                }
            case "wait frames":
                j.Add("R"); yield return new WaitFrames(2);
                j.Add("R");
                break;
            case "nested enumerator runs inline":
                // The inner body starts within the same advance, so "inner-1" is journaled before
                // frame 1. When it ends, the outer body goes on at once, so "outer-end" follows
                // "inner-2" in frame 1 with no frame lost between them.
                j.Add("outer"); yield return Inner(j);
                j.Add("outer-end");
                break;
            case "another routine":
                {
                    // StartRoutine runs the child up to its first yield before it returns, so
                    // "inner-1" comes before "outer", the reverse of the nested case. The parent
                    // still resumes in the frame in which the child ends.
                    var child = owner.StartRoutine(Inner(j));
                    j.Add("outer"); yield return child;
                    j.Add("outer-end");
                    break;
                }
            case "operation completed before the yield":
                {
                    var op = new TestOperation();
                    op.Finish();
                    // Completion before the yield does not let the body run straight on: the
                    // second "R" comes after the update of frame 1, as with a null yield.
                    j.Add("R"); yield return op;
                    j.Add("R");
                    break;
                }
            case "operation completed during an update":
                {
                    var op = new TestOperation();
                    // The operation finishes inside the update of frame 2, yet the routine resumes
                    // only after the update of frame 3. The handler is set during the start, so it
                    // is in place before the first frame.
                    owner.GetComponent<FrameProbe>()!.onUpdate = () =>
                    {
                        if (Time.frameCount == 2) op.Finish();
                    };
                    j.Add("R"); yield return op;
                    j.Add("R");
                    break;
                }
            default: throw new ArgumentException(name);
        }
    }

    static IEnumerator Inner(Journal j)
    {
        j.Add("inner-1"); yield return null;
        j.Add("inner-2");
    }

    /// <summary>
    /// In the expected texts "#n" opens frame n, and whatever stands before "#1" was journaled by
    /// StartRoutine itself. Four frames are listed even for short waits, so a routine that resumed
    /// too often would also fail the comparison.
    /// </summary>
    public static TheoryData<string, string> Waits => new()
    {
        { "null", "R #1 A.Update R A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update R A.LateUpdate #4 A.Update A.LateUpdate" },
        { "any other value waits one frame", "R #1 A.Update R A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "scaled seconds", "R #1 A.Update A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update R A.LateUpdate #4 A.Update A.LateUpdate" },
        { "scaled seconds at half speed", "R #1 A.Update A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "zero seconds waits one frame", "R #1 A.Update R A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "real seconds ignore the time scale", "R #1 A.Update A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "end of frame", "R #1 A.Update A.LateUpdate R #2 A.Update A.LateUpdate R #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "fixed step", "R #1 A.Update A.LateUpdate #2 R A.Update A.LateUpdate #3 A.Update A.LateUpdate #4 R A.Update A.LateUpdate" },
        { "wait until", "R #1 A.Update A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "wait while", "R #1 A.Update A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "wait frames", "R #1 A.Update A.LateUpdate #2 A.Update R A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "nested enumerator runs inline", "outer inner-1 #1 A.Update inner-2 outer-end A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "another routine", "inner-1 outer #1 A.Update inner-2 outer-end A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "operation completed before the yield", "R #1 A.Update R A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update A.LateUpdate #4 A.Update A.LateUpdate" },
        { "operation completed during an update", "R #1 A.Update A.LateUpdate #2 A.Update A.LateUpdate #3 A.Update R A.LateUpdate #4 A.Update A.LateUpdate" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_resume_in_the_phase_of_their_wait(string wait, string expected)
    {
        using var engine = new EngineHarness(fixedDeltaTime: 2 * Frame);
        var owner = engine.Object("A").AddComponent<FrameProbe>();
        // Drops whatever was journaled while the object was set up, so the text begins with the
        // routine's first entry.
        engine.Journal.Clear();
        owner.StartRoutine(Body(wait, engine, owner));
        engine.Frames(4);
        Assert.Equal(expected, engine.Journal.ToString());
    }

    /// <summary>Journals only its updates, to keep the expectations short.</summary>
    sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Read when the component is constructed, so the harness must exist before AddComponent is
        /// called.
        /// </summary>
        readonly Journal journal = EngineHarness.CurrentJournal;
        public Action? onUpdate;
        /// <summary>
        /// Journals before calling the handler, so whatever the handler causes can only appear
        /// after "A.Update".
        /// </summary>
        protected override void Update() { journal.Add(name + ".Update"); onUpdate?.Invoke(); }
        protected override void LateUpdate() => journal.Add(name + ".LateUpdate");
    }

    /// <summary>
    /// The flag tells whether the action ends the routine. Disabling the component is the row to
    /// remember: the routine keeps running, although deactivating the object or a parent ends it.
    /// </summary>
    public static TheoryData<string, bool> StopRules => new()
    {
        { "deactivate the object", true },
        { "deactivate the parent", true },
        { "destroy the object", true },
        { "destroy the component", true },
        { "disable the component", false },
        { "stop by handle", true },
        { "stop by method name", true },
        { "stop all", true },
        { "stop another method name", false },
    };

    [Theory]
    [MemberData(nameof(StopRules))]
    public void Routines_stop_with_their_object_not_with_their_component(string action, bool stops)
    {
        using var engine = new EngineHarness();
        var parent = engine.Object("P");
        var target = engine.Object("T", parent: parent);
        var runner = target.AddComponent<Runner>();
        // Started by name, because stopping by method name needs a name to match; the other
        // actions work on the same routine.
        var routine = runner.StartRoutine("Named", "tick");
        engine.Frames(1);
        // Removes the ticks of the start and of frame 1, so the count below covers only the two
        // frames after the action.
        engine.Journal.Clear();
        switch (action)
        {
            case "deactivate the object": target.SetActive(false); break;
            case "deactivate the parent": parent.SetActive(false); break;
            case "destroy the object": EngineObject.DestroyImmediate(target); break;
            case "destroy the component": EngineObject.DestroyImmediate(runner); break;
            case "disable the component": runner.enabled = false; break;
            case "stop by handle": runner.StopRoutine(routine); break;
            case "stop by method name": runner.StopRoutine("Named"); break;
            case "stop all": runner.StopAllRoutines(); break;
            case "stop another method name": runner.StopRoutine("Other"); break;
        }
        engine.Frames(2);
        Assert.Equal(stops, routine.isDone);
        // A surviving routine ticks once in each of the two frames, giving 2; a stopped one gives
        // 0.
        Assert.Equal(stops ? 0 : 2, engine.Journal.Entries.Count(e => e == "tick"));
    }

    [Fact]
    public void Reactivating_does_not_resume_a_stopped_routine()
    {
        using var engine = new EngineHarness();
        var target = engine.Object("T");
        var routine = target.AddComponent<Runner>().StartRoutine("Named", "tick");
        target.SetActive(false);
        target.SetActive(true);
        engine.Frames(2);
        Assert.True(routine.isDone);
        // The single "tick" comes from the start. Frames 1 and 2 add only their markers, so
        // activating the object again neither resumes nor restarts the routine.
        Assert.Equal(["tick", "#1", "#2"], engine.Journal.Entries);
    }

    [Fact]
    public void Stopping_disposes_the_iterators_so_finally_blocks_run()
    {
        using var engine = new EngineHarness();
        var runner = engine.Object("T").AddComponent<Runner>();
        var cleaned = new List<string>();
        // C# does not dispose an enumerator that was merely yielded, so leaving the outer body
        // would not run this finally block. The routine has to dispose each enumerator it is
        // nested in.
        IEnumerator Inner()
        {
            try { yield return null; yield return null; }
            finally { cleaned.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { cleaned.Add("outer"); }
        }
        var routine = runner.StartRoutine(Outer());
        // Frame 1 moves the inner body to its second yield, so both bodies are suspended inside
        // their try blocks when the stop comes.
        engine.Frames(1);
        routine.Stop();
        // The order matters: the innermost enumerator is disposed first, as if the blocks were
        // left normally.
        Assert.Equal(["inner", "outer"], cleaned);
    }

    [Fact]
    public void A_routine_waiting_for_a_stopped_routine_resumes_next_frame()
    {
        using var engine = new EngineHarness();
        var runner = engine.Object("T").AddComponent<Runner>();
        var child = runner.StartRoutine("Named", "child");
        // Stays at -1 until the parent resumes, as no frame has that number.
        var resumedAt = -1;
        IEnumerator Parent()
        {
            yield return child;
            resumedAt = Time.frameCount;
        }
        engine.World.Routines.Start(Parent());
        engine.Frames(2);
        child.Stop();
        // Stopping the child does not run the waiting parent inside the Stop call; the parent
        // follows in frame 3.
        Assert.Equal(-1, resumedAt);
        engine.Frames(1);
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_its_body()
    {
        using var engine = new EngineHarness();
        var runner = engine.Object("T").AddComponent<Runner>();
        // Declared apart from the start because the body captures it. The first step runs inside
        // StartRoutine, before the assignment, so the body uses it only from step 2 on, in frame
        // 1.
        Routine? self = null;
        var steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (steps == 2) runner.StopRoutine(self);
                yield return null;
            }
        }
        self = runner.StartRoutine(Body());
        engine.Frames(4);
        Assert.True(self.isDone);
        // After stopping itself the body still runs on to its next yield but is not advanced
        // again, so four frames leave the count at 2.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        using var engine = new EngineHarness();
        using var log = Log.Capture();
        var runner = engine.Object("T").AddComponent<Runner>();
        IEnumerator Body()
        {
            // Moves the exception into frame 1, so the test also shows that it is logged instead
            // of escaping from engine.Frames.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var routine = runner.StartRoutine(Body());
        engine.Frames(2);
        Assert.True(routine.isDone);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("routine failed"));
    }

    /// <summary>
    /// The first column is a method name, except "inactive", which the test turns into a valid call
    /// on a deactivated object. The last row expects success.
    /// </summary>
    public static TheoryData<string, object?, string> StartFailures => new()
    {
        { "inactive", null, "could not start: T is inactive" },
        { "Missing", null, "has no method of that name" },
        { "Named", 5, "no overload of Runner.Named takes a Int32" },
        { "NoArgument", "x", "" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void Starting_by_name_fails_cleanly(string method, object? argument, string error)
    {
        using var engine = new EngineHarness();
        using var log = Log.Capture();
        var target = engine.Object("T");
        var runner = target.AddComponent<Runner>();
        if (method == "inactive")
        {
            target.SetActive(false);
            method = "Named";
            argument = "tick";
        }
        var routine = runner.StartRoutine(method, argument);
        if (error == "")
        {
            // A method without a parameter takes a call with an argument it does not need.
            Assert.Contains("none", engine.Journal.Entries);
            return;
        }
        // A failed start still returns a routine, already done, so a caller can yield or stop it
        // without a null check.
        Assert.True(routine.isDone);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(error));
    }

    [Fact]
    public void Delayed_calls_run_after_their_delay_and_can_be_cancelled()
    {
        using var engine = new EngineHarness();
        var pinger = engine.Object("T").AddComponent<Pinger>();
        pinger.Invoke(nameof(Pinger.Ping), 2 * Frame);
        // The name is a literal because Tick is private to Pinger and nameof could not reach it
        // from here; the call by name does reach it.
        pinger.InvokeRepeating("Tick", 0, Frame);
        Assert.True(pinger.IsInvoking(nameof(Pinger.Ping)));
        engine.Frames(3);
        Assert.Equal([2], pinger.pings);
        // A delay of 0 does not call at once: the first tick comes in frame 1, then one follows
        // per frame. Ping, due after 2/32 s, runs once in frame 2.
        Assert.Equal([1, 2, 3], pinger.ticks);
        Assert.False(pinger.IsInvoking(nameof(Pinger.Ping)));
        pinger.CancelInvoke("Tick");
        engine.Frames(2);
        Assert.Equal([1, 2, 3], pinger.ticks);
        Assert.False(pinger.IsInvoking());

        using var log = Log.Capture();
        // An unknown name is logged as an error, while a repeat interval of 0 is an argument error
        // and throws.
        pinger.Invoke("Nope", 0);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no parameterless method"));
        Assert.Throws<ArgumentOutOfRangeException>(() => pinger.InvokeRepeating("Tick", 0, 0));
    }

    [Fact]
    public void Delayed_calls_end_when_the_behaviour_is_destroyed()
    {
        using var engine = new EngineHarness();
        var pinger = engine.Object("T").AddComponent<Pinger>();
        pinger.InvokeRepeating("Tick", 0, Frame);
        engine.Frames(1);
        EngineObject.DestroyImmediate(pinger);
        engine.Frames(2);
        // The list is still readable after the component is destroyed and shows that frames 2 and
        // 3 added nothing.
        Assert.Equal([1], pinger.ticks);
        Assert.False(pinger.IsInvoking());
    }

    sealed class Pinger : Behaviour
    {
        public readonly List<int> pings = [];
        public readonly List<int> ticks = [];
        public void Ping() => pings.Add(Time.frameCount);
        void Tick() => ticks.Add(Time.frameCount);
    }

    [Fact]
    public void Routines_of_the_world_run_without_a_behaviour()
    {
        using var engine = new EngineHarness();
        var frames = new List<int>();
        IEnumerator Body()
        {
            while (true)
            {
                frames.Add(Time.frameCount);
                yield return WaitEndOfFrame.Instance;
            }
        }
        var routine = engine.World.Routines.Start(Body());
        engine.Frames(2);
        routine.Stop();
        engine.Frames(1);
        // The 0 comes from the start, before a frame has run; 1 and 2 come from the ends of those
        // frames. Frame 3 adds nothing after the stop.
        Assert.Equal([0, 1, 2], frames);
        // A stopped routine must also leave the waiting list, or it would pile up there.
        Assert.Equal(0, engine.World.Routines.WaitingCount);
    }

    [Fact]
    public void A_completed_operation_calls_late_handlers_on_the_next_frame()
    {
        using var engine = new EngineHarness();
        var op = new TestOperation();
        var calls = new List<string>();
        op.Completed += _ => calls.Add("early " + Time.frameCount);
        engine.Frames(1);
        op.Finish();
        // Finishing twice must not call the handlers twice, so "early 1" may appear only once.
        op.Finish();
        // A handler added after completion is not called inside the subscription but deferred to
        // the next frame, so subscribers never run in the middle of adding themselves.
        op.Completed += _ => calls.Add("late " + Time.frameCount);
        Assert.Equal(["early 1"], calls);
        engine.Frames(1);
        Assert.Equal(["early 1", "late 2"], calls);
        Assert.Equal(1f, op.progress);
    }
}
