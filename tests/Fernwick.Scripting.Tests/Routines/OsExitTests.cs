/*
 * Runs scripts that call os.exit and checks both effects: the script unwinds with a
 * LuaScriptException carrying the exit code, and the world and VM record that same code. Scripts
 * leave a trail through mark, so Marks shows how far each one got before it was cut off.
 * QuitHookProbe sits on the harness's host object and counts the quit callbacks. The last test
 * uses a bare VM, where only the unwinding can be observed.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

/// <summary>Records the quit hook, as the save registry's wait for pending writes would run.</summary>
public sealed class QuitHookProbe : Behaviour
{
    /// <summary>
    /// A count rather than a flag, so a quit hook that ran twice would fail the test as surely as
    /// one that never ran.
    /// </summary>
    public int Calls { get; private set; }

    protected override void OnApplicationQuit() => Calls++;
}

/// <summary><c>os.exit</c> quits the world like Application.Quit and unwinds the script, never ending the process.</summary>
public class OsExitTests
{
    [Theory]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit(5)", 5)]
    [InlineData("os.exit(7.0, true)", 7)]
    [InlineData("os.exit('9')", 9)]
    [InlineData("os.exit(-2)", -2)]
    public void The_script_unwinds_after_the_quit_hooks_ran_with_the_code(string call, int code)
    {
        using var h = new ScriptHarness();
        var probe = h.Host.AddComponent<QuitHookProbe>();
        // If os.exit returned to the script, the second mark would add "after@0" to the trail. No
        // frame has run yet, hence the 0.
        var e = Assert.Throws<LuaScriptException>(() => h.Run($"mark('before'); {call}; mark('after')"));
        Assert.Equal(code, e.ExitCode);
        Assert.Equal(LuaVM.ExitMessage(code), e.LuaMessage);
        Assert.Equal(code, h.VM.ExitCode);
        Assert.Equal(1, probe.Calls);
        Assert.True(h.World.IsQuitting);
        Assert.Equal(code, h.World.ExitCode);
        Assert.Equal("before@0", h.Marks);
    }

    [Theory]
    [InlineData("os.exit({})", "bad argument #1 to 'exit' (number expected, got table)")]
    [InlineData("os.exit(1.5)", "bad argument #1 to 'exit' (number has no integer representation)")]
    [InlineData("os.exit('x')", "bad argument #1 to 'exit' (number expected, got string)")]
    public void A_bad_code_is_an_ordinary_error_and_quits_nothing(string call, string message)
    {
        using var h = new ScriptHarness();
        var e = Assert.Throws<LuaScriptException>(() => h.Run(call));
        // A null ExitCode is what tells an ordinary script error from an exit.
        Assert.Null(e.ExitCode);
        Assert.Equal("test.lua:1: " + message, e.LuaMessage);
        Assert.False(h.World.IsQuitting);
        Assert.Null(h.VM.ExitCode);
    }

    [Theory]
    [InlineData("coroutine.start(function() coroutine.step(1) mark('routine') os.exit(3) end)", 3)]
    [InlineData("UpdateBeat:Add(function() if Probe.frame >= 1 then mark('beat') os.exit(4) end end)", 4)]
    public void A_routine_or_frame_listener_that_exits_ends_quietly(string code, int exitCode)
    {
        using var h = new ScriptHarness();
        var reported = new List<string>();
        h.Routines.ErrorReported += reported.Add;
        h.Frames.ErrorReported += reported.Add;
        h.Run(code);
        // Both cases exit in frame 1, within these three frames: the routine parks on step(1) at
        // frame 0, and the listener's condition first holds when Probe.frame is 1.
        h.Frame(3);
        Assert.Empty(reported);
        Assert.Equal(exitCode, h.VM.ExitCode);
        Assert.Equal(exitCode, h.World.ExitCode);
        Assert.True(h.World.IsQuitting);
    }

    [Fact]
    public void A_pcall_catches_the_unwinding_but_the_quit_stands_with_the_first_code()
    {
        using var h = new ScriptHarness();
        var e = Assert.Throws<LuaScriptException>(() => h.Run("""
            local ok, e = pcall(os.exit, 6)
            mark(tostring(ok) .. ' ' .. e)
            os.exit(7)
            """));
        // The second os.exit still unwinds the script, but the exception carries 6, the code of
        // the exit that pcall caught.
        Assert.Equal(6, e.ExitCode);
        Assert.Equal("false os.exit(6): the run ends@0", h.Marks);
        Assert.True(h.World.IsQuitting);
        Assert.Equal(6, h.World.ExitCode);
    }

    [Fact]
    public void Without_a_world_the_script_still_unwinds_with_the_code()
    {
        using var vm = TestVM.Create();
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("os.exit(2)", "x.lua"));
        Assert.Equal(2, e.ExitCode);
    }
}
