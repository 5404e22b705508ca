/*
 * Checks when routines started by coroutine.start resume, stop and fail, by running Lua inside a
 * headless world and stepping it frame by frame. A routine runs its first step inside the Run
 * call, at frame 0, and later steps run only while Frame advances the world. Each mark is stamped
 * with the current frame, so one expected string fixes both the order and the timing of the steps.
 * Routines.Count returning to 0 shows that ended routines are no longer tracked.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

public class ScriptRoutineTests
{
    // Frames are 1/64 s, so every time below is exact in binary and each wait ends on a known frame.
    [Theory]
    [InlineData("mark('a') coroutine.step() mark('b') coroutine.step(3) mark('c')", 1f, "a@0 b@1 c@4")]
    [InlineData("coroutine.step(0) mark('zero') coroutine.yield() mark('yield')", 1f, "zero@1 yield@2")]
    [InlineData("coroutine.wait(0.125) mark('scaled')", 1f, "scaled@8")]
    [InlineData("coroutine.wait(0.125) mark('scaled')", 0.5f, "scaled@16")]
    [InlineData("coroutine.waitreal(0.125) mark('real')", 0.5f, "real@8")]
    [InlineData("coroutine.wait(0) mark('w0') coroutine.wait(-3) mark('neg')", 1f, "w0@1 neg@2")]
    [InlineData("coroutine.step(2) coroutine.wait(1/64) mark('mixed')", 1f, "mixed@3")]
    public void Waits_resume_on_the_expected_frame(string body, float timeScale, string expected)
    {
        using var h = new ScriptHarness();
        // Set before the script starts, so the whole wait elapses at this scale. wait(0.125) needs
        // 8 frames of 1/64 s at scale 1 and 16 at scale 0.5, while waitreal ignores the scale and
        // still takes 8.
        h.World.TimeState.timeScale = timeScale;
        h.Run($"coroutine.start(function() {body} end)");
        // Twenty frames leave room for the longest case, which resumes in frame 16. Waits of zero
        // or less still cost one frame, so wait(0) followed by wait(-3) gives w0@1 and neg@2.
        h.Frame(20);
        Assert.Equal(expected, h.Marks);
        Assert.Equal(0, h.Routines.Count);
    }

    [Fact]
    public void Start_passes_arguments_and_runs_the_first_step_at_once()
    {
        using var h = new ScriptHarness();
        var r = h.Run("""
            local co = coroutine.start(function(a, b, c) mark(a .. b .. tostring(c)) coroutine.step() mark('second') end, 'x', 'y', nil)
            mark('returned')
            return type(co), coroutine.status(co)
            """);
        // The status is read while the routine is parked on its step, so it is "suspended" and not
        // yet "dead".
        Assert.Equal(["thread", "suspended"], r);
        h.Frame();
        // "xynil@0" comes before "returned@0" because the first step finishes inside
        // coroutine.start. The trailing nil argument reaches the function as c.
        Assert.Equal("xynil@0 returned@0 second@1", h.Marks);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_updates_of_that_frame()
    {
        using var h = new ScriptHarness();
        h.Run("""
            UpdateBeat:Add(function() mark('update') end)
            LateUpdateBeat:Add(function() mark('late') end)
            coroutine.start(function()
              coroutine.endofframe() mark('eof')
              coroutine.step() mark('routine')
              coroutine.endofframe() mark('eof')
            end)
            """);
        // The routine is already waiting for the end of frame when frame 1 begins, so it marks
        // after "late". Its step then resumes in frame 2 between the update and late update
        // listeners, early enough for the second endofframe to end in that same frame.
        h.Frame(2);
        Assert.Equal("update@1 late@1 eof@1 update@2 routine@2 late@2 eof@2", h.Marks);
    }

    [Theory]
    [InlineData(-1, "done@1")]  // finished before the routine waits: the next frame
    [InlineData(3, "done@4")]   // finished between frames 3 and 4: resumes in frame 4
    public void Waitop_resumes_the_frame_after_the_operation_is_done(int finishAfterFrame, string expected)
    {
        using var h = new ScriptHarness();
        var op = new ManualOperation();
        // Finishing before the script runs covers a wait on an operation that is already done: it
        // still yields, and resumes in frame 1 instead of continuing at once.
        if (finishAfterFrame < 0) op.Finish();
        h.VM.SetGlobal("op", op);
        h.Run("coroutine.start(function() coroutine.waitop(op) mark('done') end)");
        for (var frame = 1; frame <= 6; frame++)
        {
            h.Frame();
            // Finishing after the frame has run means frame 3 has already passed the routine by,
            // so the earliest it can resume is frame 4.
            if (frame == finishAfterFrame) op.Finish();
        }
        Assert.Equal(expected, h.Marks);
    }

    [Fact]
    public void Waitop_waits_for_an_asset_load_of_the_engine()
    {
        using var h = new ScriptHarness();
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("scripts/test.unity3d").AddText("note", "TextAsset", "hello").Build())!;
        var request = bundle.LoadAssetAsync<TextAsset>("note");
        // Starts at -1 so that the later check for a positive value fails both when the load never
        // completes and when it completes before the first frame.
        var completedIn = -1;
        request.Completed += _ => completedIn = Time.frameCount;
        h.VM.SetGlobal("request", request);
        h.Run("coroutine.start(function() coroutine.waitop(request) mark('loaded') end)");
        h.Frame(6);
        Assert.True(completedIn > 0);
        // The expected frame is taken from the completion callback, so the test does not depend on
        // how many frames the load takes, provided load and resumption fit into the six frames
        // run.
        Assert.Equal($"loaded@{completedIn + 1}", h.Marks);
    }

    [Fact]
    public void Stop_ends_a_waiting_routine_and_closes_it()
    {
        using var h = new ScriptHarness();
        // The co variable is global on purpose: the later chunks run separately and could not see
        // a local of this one.
        h.Run("""
            co = coroutine.start(function()
              local guard <close> = setmetatable({}, { __close = function() mark('closed') end })
              while true do mark('tick') coroutine.step() end
            end)
            """);
        h.Frame(2);
        h.Run("coroutine.stop(co)");
        h.Frame(2);
        // The stop comes after frame 2 has ticked, and the to-be-closed variable is closed during
        // the stop itself, hence "closed@2". The two frames that follow add no tick.
        Assert.Equal("tick@0 tick@1 tick@2 closed@2", h.Marks);
        Assert.Equal("dead", h.Run("return coroutine.status(co)")[0]);
        Assert.Equal(0, h.Routines.Count);
        // stopping again, or stopping nothing, does nothing
        h.Run("coroutine.stop(co) coroutine.stop(nil)");
    }

    [Fact]
    public void A_routine_that_stops_itself_ends_at_its_next_wait()
    {
        // Stopping a running routine does not interrupt it: the code up to its next wait still
        // runs, which is why "b" is marked. The first routine stops itself inside coroutine.start,
        // the second after being resumed in frame 1, so both ways of running a step are covered.
        using var h = new ScriptHarness();
        h.Run("""
            coroutine.start(function()
              mark('a') coroutine.stop(coroutine.running()) mark('b')
              coroutine.step() mark('never')
            end)
            co = coroutine.start(function()
              coroutine.step() mark('c') coroutine.stop(coroutine.running())
              coroutine.wait(0) mark('never')
            end)
            """);
        // The second routine's wait(0) would have resumed in frame 2, so three frames are enough
        // for a wrong "never" to show up.
        h.Frame(3);
        Assert.Equal("a@0 b@0 c@1", h.Marks);
        Assert.Equal(0, h.Routines.Count);
    }

    [Fact]
    public void A_routine_stops_another_waiting_on_an_operation()
    {
        using var h = new ScriptHarness();
        var op = new ManualOperation();
        h.VM.SetGlobal("op", op);
        h.Run("""
            waiter = coroutine.start(function() coroutine.waitop(op) mark('never') end)
            coroutine.start(function() coroutine.step(2) coroutine.stop(waiter) mark('stopped') end)
            """);
        h.Frame(3);
        // The operation completes only after its waiter was stopped in frame 2. The two frames
        // that follow give a leftover registration the chance to resume the dead routine.
        op.Finish();
        h.Frame(2);
        Assert.Equal("stopped@2", h.Marks);
    }

    [Fact]
    public void An_error_ends_only_its_routine_and_is_reported_with_its_traceback()
    {
        using var h = new ScriptHarness();
        var reported = new List<string>();
        h.Routines.ErrorReported += reported.Add;
        // An error goes to two places, the ErrorReported event and the engine log, and the test
        // checks each of them for exactly one entry.
        using var log = Log.Capture();
        // DoString is called directly because Run would name the chunk test.lua, and the
        // assertions look for routines.lua with its line numbers.
        h.VM.DoString("""
            local function fail() error('boom') end
            coroutine.start(function() coroutine.step(2) fail() end)
            coroutine.start(function() for i = 1, 4 do mark('alive') coroutine.step() end end)
            """, "routines.lua");
        h.Frame(5);

        // The first routine fails in frame 2, and the second still marks in frames 2 and 3. Its
        // fourth step resumes in frame 4, where the loop ends.
        Assert.Equal("alive@0 alive@1 alive@2 alive@3", h.Marks);
        var text = Assert.Single(reported);
        Assert.StartsWith("routines.lua:1: boom", text);
        Assert.Contains("stack traceback:", text);
        Assert.Contains("routines.lua:2:", text);  // the routine's own frame that called fail()
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("routines.lua:1: boom", line);
        Assert.Contains("stack traceback:", line);
        Assert.Equal(0, h.Routines.Count);
    }

    [Fact]
    public void An_error_in_the_first_step_is_reported_and_start_still_returns()
    {
        using var h = new ScriptHarness();
        var reported = new List<string>();
        h.Routines.ErrorReported += reported.Add;
        // The error value is a table, which has no message text of its own, so the report
        // describes its type instead. The error does not reach the caller: start returns the
        // coroutine, already dead.
        var r = h.Run("local co = coroutine.start(function() error({}) end) return coroutine.status(co)");
        Assert.Equal("dead", r[0]);
        Assert.StartsWith("(error object is a table value)", Assert.Single(reported));
    }

    [Fact]
    public void Destroying_the_runner_stops_its_routines()
    {
        using var h = new ScriptHarness();
        h.Run("co = coroutine.start(function() while true do mark('tick') coroutine.step() end end)");
        h.Frame();
        // The runner is a component of the host and goes with it, while the world belongs to the
        // driver and can still run frames.
        EngineObject.DestroyImmediate(h.Host);
        h.Frame(3);
        Assert.Equal("tick@0 tick@1", h.Marks);
        Assert.Equal("dead", h.Run("return coroutine.status(co)")[0]);
        Assert.Equal(0, h.Routines.Count);

        // Capturing begins only here, so the log holds just what the late start writes.
        using var log = Log.Capture();
        // The array with one null means that start returned a single nil, which differs from
        // returning no value at all.
        Assert.Equal(new object?[] { null }, h.Run("return coroutine.start(function() mark('late') end)"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("the routine did not start"));
        Assert.Equal("tick@0 tick@1", h.Marks);
    }

    [Theory]
    [InlineData("coroutine.wait(1)", "coroutine.wait must be called inside a routine started by coroutine.start")]
    [InlineData("coroutine.step()", "coroutine.step must be called inside a routine")]
    [InlineData("coroutine.endofframe()", "coroutine.endofframe must be called inside a routine")]
    [InlineData("coroutine.wrap(function() coroutine.waitreal(1) end)()", "coroutine.waitreal must be called inside a routine")]
    [InlineData("coroutine.start(42)", "bad argument #1 to 'start' (function expected, got number)")]
    [InlineData("coroutine.wait('soon')", "bad argument #1 to 'wait' (number expected, got string)")]
    [InlineData("coroutine.waitreal(0/0)", "bad argument #1 to 'waitreal' (number is NaN)")]
    [InlineData("coroutine.step(1.5)", "bad argument #1 to 'step' (number 1.5 has no integer representation)")]
    [InlineData("coroutine.step(-1)", "bad argument #1 to 'step' (frame count -1 is negative)")]
    [InlineData("coroutine.waitop({})", "bad argument #1 to 'waitop' (AsyncOperation expected, got table)")]
    [InlineData("coroutine.waitop()", "bad argument #1 to 'waitop' (AsyncOperation expected, got no value)")]
    [InlineData("coroutine.stop('x')", "bad argument #1 to 'stop' (coroutine expected, got string)")]
    public void Misuse_raises_an_error_at_the_calling_line(string code, string expected)
    {
        using var h = new ScriptHarness();
        var e = Assert.Throws<LuaScriptException>(() => h.VM.DoString("\n" + code, "misuse.lua"));
        Assert.StartsWith("misuse.lua:2: ", e.LuaMessage);
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void Installing_twice_in_one_vm_is_refused()
    {
        using var h = new ScriptHarness();
        // The refused second install must leave the first in place, so Of still returns the
        // harness's own instance.
        Assert.Throws<InvalidOperationException>(() => ScriptRoutines.Install(h.VM, h.Runner));
        Assert.Same(h.Routines, ScriptRoutines.Of(h.VM));
    }
}
