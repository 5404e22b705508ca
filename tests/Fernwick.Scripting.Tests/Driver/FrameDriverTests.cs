/*
 * Runs Lua listeners on FixedUpdateBeat, UpdateBeat and LateUpdateBeat through real frames and
 * checks when they are called, with what, and when they are let go. A test loads its listeners
 * into a ScriptHarness, advances the world with Frame, then compares h.Marks, where a mark reads
 * as label@frame and marks are joined by spaces. One string therefore checks order, arguments and
 * frame number together. The harness starts with its driver already attached to its VM, so scripts
 * can use the beats at once.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

public class FrameDriverTests
{
    /// <summary>
    /// The %g format prints binary fractions such as 0.03125 in full without trailing zeros, so the
    /// expected strings can be exact. select('#', ...) counts arguments, so late:0 shows that
    /// LateUpdateBeat passes none at all, not even nil.
    /// </summary>
    const string Recorders = """
        local function fmt(x) return string.format('%g', x) end
        FixedUpdateBeat:Add(function(step) mark('fixed:' .. fmt(step)) end)
        UpdateBeat:Add(function(dt, unscaled) mark('update:' .. fmt(dt) .. ',' .. fmt(unscaled)) end)
        LateUpdateBeat:Add(function(...) mark('late:' .. select('#', ...)) end)
        """;

    // Frames of 1/16 s with fixed steps of 1/32 s: two steps a frame at normal speed, one at half.
    // (A behaviour takes part in fixed steps from the frame after its start, so frame 1 is skipped.)
    [Theory]
    [InlineData(1f, "fixed:0.03125@2 fixed:0.03125@2 update:0.0625,0.0625@2 late:0@2 fixed:0.03125@3 fixed:0.03125@3 update:0.0625,0.0625@3 late:0@3")]
    [InlineData(0.5f, "fixed:0.03125@2 update:0.03125,0.0625@2 late:0@2 fixed:0.03125@3 update:0.03125,0.0625@3 late:0@3")]
    public void Beats_run_in_frame_order_with_their_times(float timeScale, string expected)
    {
        using var h = new ScriptHarness();
        h.World.TimeState.timeScale = timeScale;
        // 1/32 and 1/16 are exact in binary, so no rounding can add or drop a fixed step. At scale
        // 0.5 a frame advances 0.0625 * 0.5 = 0.03125 s, which is one step, while the unscaled
        // time stays 0.0625.
        h.World.TimeState.fixedDeltaTime = 1f / 32f;
        h.Frame(1, 1f / 16f);
        h.Run(Recorders);
        h.Frame(2, 1f / 16f);
        Assert.Equal(expected, h.Marks);
    }

    [Fact]
    public void A_listener_with_self_gets_it_first()
    {
        using var h = new ScriptHarness();
        // The colon in ticker:Tick declares a hidden first parameter, self. Giving ticker as the
        // second argument of Add makes the beat call Tick(ticker, dt); without it the time would
        // arrive as self and dt would be nil.
        h.Run("""
            local ticker = { name = 'ticker' }
            function ticker:Tick(dt) mark(self.name .. ':' .. dt) end
            UpdateBeat:Add(ticker.Tick, ticker)
            """);
        h.Frame(1, 0.25f);
        Assert.Equal("ticker:0.25@1", h.Marks);
    }

    [Fact]
    public void Listeners_removed_during_dispatch_are_not_called_and_added_ones_wait_for_the_next_frame()
    {
        using var h = new ScriptHarness();
        // The three names are declared first so that a can refer to b and c before they are
        // assigned. In frame 1, a removes b before its turn, then itself, and adds c. So b never
        // runs and c first runs in frame 2.
        var r = h.Run("""
            local a, b, c
            function a()
              mark('a')
              UpdateBeat:Remove(b)
              UpdateBeat:Remove(a)
              UpdateBeat:Add(c)
            end
            function b() mark('b') end
            function c() mark('c') end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)
            return UpdateBeat:Count()
            """);
        Assert.Equal(2L, r[0]);
        h.Frame(3);
        Assert.Equal("a@1 c@2 c@3", h.Marks);
        // Only c is left: the removals made during dispatch last beyond the frame they were made
        // in.
        Assert.Equal(1L, h.Run("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void A_pair_is_subscribed_once_and_self_tells_pairs_apart()
    {
        using var h = new ScriptHarness();
        // The second Add(f) returns false because that pair is already there, while one and two
        // make new pairs. Removing (f, two) works once and then returns false, as does removing an
        // unknown function. What remains is f alone and f with one; the plain call receives the
        // time as its first argument, hence the type test.
        var r = h.Run("""
            local function f(self) mark(type(self) == 'table' and self.n or 'plain') end
            local one, two = { n = 'one' }, { n = 'two' }
            return UpdateBeat:Add(f), UpdateBeat:Add(f), UpdateBeat:Add(f, one), UpdateBeat:Add(f, two),
                   UpdateBeat:Remove(f, two), UpdateBeat:Remove(f, two), UpdateBeat:Remove(function() end)
            """);
        Assert.Equal([true, false, true, true, true, false, false], r);
        h.Frame();
        Assert.Equal("plain@1 one@1", h.Marks);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_run()
    {
        using var h = new ScriptHarness();
        var reported = new List<string>();
        h.Frames.ErrorReported += reported.Add;
        using var log = Log.Capture();
        // DoString is called directly to name the chunk frames.lua, since the error position
        // asserted below starts with that name.
        h.VM.DoString("""
            UpdateBeat:Add(function() local t = nil; return t.field end)
            UpdateBeat:Add(function() mark('after') end)
            """, "frames.lua");
        // Two frames show that a failure does not unsubscribe the listener: it is reported once a
        // frame, giving two reports.
        h.Frame(2);
        Assert.Equal("after@1 after@2", h.Marks);
        Assert.Equal(2, reported.Count);
        Assert.StartsWith("frames.lua:1: attempt to index a nil value", reported[0]);
        Assert.Contains("stack traceback:", reported[0]);
        Assert.All(log.Messages(LogLevel.Error), m => Assert.StartsWith("UpdateBeat listener failed: frames.lua:1:", m));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Detaching_or_destroying_the_driver_releases_every_listener(bool destroy)
    {
        using var h = new ScriptHarness();
        // One fixed step per frame makes each beat mark once a frame. The frame run next gets the
        // driver past its start, so that FixedUpdateBeat already fires in frame 2.
        h.World.TimeState.fixedDeltaTime = ScriptHarness.FrameTime;
        h.Frame();
        // The table has weak keys, so an entry disappears once nothing else refers to its
        // function. Each f is local to listen, which leaves the beat as its remaining owner;
        // heldCount collects garbage first and so counts the listeners still held by beats.
        h.Run("""
            held = setmetatable({}, { __mode = 'k' })
            local function listen(beat)
              local f = function() mark(tostring(beat)) end
              held[f] = true
              beat:Add(f)
            end
            listen(UpdateBeat) listen(LateUpdateBeat) listen(FixedUpdateBeat)
            function heldCount() collectgarbage() collectgarbage() local n = 0 for _ in pairs(held) do n = n + 1 end return n end
            """);
        h.Frame();
        Assert.Equal(3L, h.Run("return heldCount()")[0]);

        if (destroy) EngineObject.DestroyImmediate(h.Frames);
        else h.Frames.Detach();
        // These frames must add no marks, so the final string still ends at frame 2.
        h.Frame(2);

        Assert.False(h.Frames.IsAttached);
        Assert.Equal(0L, h.Run("return heldCount()")[0]);
        Assert.Equal("FixedUpdateBeat@2 UpdateBeat@2 LateUpdateBeat@2", h.Marks);
    }

    [Fact]
    public void Reattaching_after_detach_gives_fresh_beats()
    {
        using var h = new ScriptHarness();
        h.Frames.Detach();
        h.Frames.Attach(h.VM);
        // The script runs after Attach, so the global UpdateBeat it looks up belongs to the new
        // attachment.
        h.Run("UpdateBeat:Add(function() mark('u') end)");
        h.Frame();
        Assert.Equal("u@1", h.Marks);
    }

    [Fact]
    public void One_vm_has_one_driver()
    {
        using var h = new ScriptHarness();
        var second = h.Host.AddComponent<LuaFrameDriver>();
        // A VM that already has a driver refuses a second component, and the next line shows that
        // it also refuses its own driver a second time.
        Assert.Throws<InvalidOperationException>(() => second.Attach(h.VM));
        Assert.Throws<InvalidOperationException>(() => h.Frames.Attach(h.VM));
    }

    /// <summary>
    /// With a dot instead of a colon, the first argument lands where the beat should be, which is
    /// how the call can be told apart and answered with a hint. A wrong type and a missing argument
    /// differ in the text: "got number" against "got no value".
    /// </summary>
    [Theory]
    [InlineData("UpdateBeat.Add(function() end)", "call Add with a colon: beat:Add(func [, self])")]
    [InlineData("LateUpdateBeat.Remove(print)", "call Remove with a colon")]
    [InlineData("UpdateBeat:Add(42)", "bad argument #1 to 'UpdateBeat:Add' (function expected, got number)")]
    [InlineData("FixedUpdateBeat:Add()", "bad argument #1 to 'FixedUpdateBeat:Add' (function expected, got no value)")]
    public void Misuse_raises_an_error_at_the_calling_line(string code, string expected)
    {
        using var h = new ScriptHarness();
        var e = Assert.Throws<LuaScriptException>(() => h.VM.DoString(code, "beats.lua"));
        // The position must be that of the script line making the call, so that a script author is
        // sent to their own code.
        Assert.StartsWith("beats.lua:1: ", e.LuaMessage);
        Assert.Contains(expected, e.LuaMessage);
    }
}
