/*
 * Runs failing scripts on a small Lua VM and checks what reaches C# or the script. An uncaught
 * failure is caught here with Assert.Throws and its message, traceback and inner exception are
 * inspected; a caught one goes through pcall, and the script returns the error value for checking.
 * Chunk names and line breaks in the scripts are part of the expectations, so moving a statement
 * to another line changes the expected text. Faults and Emitter supply the C# side of the calls.
 */
namespace Fernwick.Scripting.Tests;

/// <summary>Lua errors surface in C# as one exception type with message and traceback; C#
/// exceptions from bound members become catchable Lua errors. Neither takes the process down.</summary>
public sealed class ErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, InlineData rows included, so
    /// globals set by one case never reach another.
    /// </summary>
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    [Fact]
    public void A_lua_error_carries_chunk_name_line_and_traceback()
    {
        vm.DoString("""
            local function inner() error("it broke") end
            function outer() inner() end
            """, "Logic/Network.lua");
        var e = Assert.Throws<LuaScriptException>(() => vm.CallFunction("outer"));
        Assert.Equal("Logic/Network.lua:1: it broke", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Logic/Network.lua:1: in ", e.LuaTraceback);
        // The call to inner has no return before it, so it is no tail call and outer's frame is
        // still there for the traceback to name.
        Assert.Contains("Logic/Network.lua:2: in function 'outer'", e.LuaTraceback);
        Assert.Equal(e.LuaMessage + "\n" + e.LuaTraceback, e.Message);
    }

    [Theory]
    [InlineData("local x = nil; return x.y", "attempt to index a nil value")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error()", "(error object is a nil value)")]
    public void Any_error_value_becomes_a_message(string chunk, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(chunk, "E.lua"));
        // Contains, not Equal, because the index error also carries a position, while an error
        // object such as a table gets none.
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void Syntax_errors_are_reported_without_running_anything()
    {
        // The chunk fails to compile, so no Lua function was running: the traceback is empty and x
        // stays nil.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("x = = 1", "Bad.lua"));
        Assert.StartsWith("Bad.lua:1:", e.LuaMessage);
        Assert.Equal("", e.LuaTraceback);
        Assert.Null(vm.GetGlobal("x"));
    }

    [Fact]
    public void A_host_exception_is_a_lua_error_with_its_message_catchable_with_pcall()
    {
        var r = vm.DoString("""
            local ok, err = pcall(Faults.Throw, "no good")
            local ok2, err2 = pcall(function() local r = Faults.Divide(1, 0) return r end)
            return ok, err, ok2, err2
            """, "Catch.lua");
        Assert.False((bool)r[0]!);
        Assert.Equal("no good", r[1]);
        Assert.False((bool)r[2]!);
        Assert.Equal("Catch.lua:2: Attempted to divide by zero.", r[3]);
    }

    // The library's own string.rep is the reference: a C function keeps its caller's frame even
    // in a tail call, so its message names the line of the return.
    [Theory]
    [InlineData("string.rep()")]
    [InlineData("require('cjson').decode('[')")]
    [InlineData("bit.tohex({})")]
    [InlineData("Faults.Divide(1, 0)")]
    [InlineData("Faults.Divide(1)")]
    [InlineData("Animal.Named(Animal.Named('a'))")]
    [InlineData("Animal.Named('a'):Describe({})")]
    [InlineData("Animal({})")]
    public void A_failing_call_in_tail_position_names_a_script_line(string call)
    {
        var r = vm.DoString($$"""
            local function tail() return {{call}} end
            local ok1, inPcall = pcall(tail)
            local ok2, inPcallLambda = pcall(function() return {{call}} end)
            local ok3, nested = pcall(function() local v = tail() return v end)
            local ok4, plain = pcall(function() local v = {{call}} return v end)
            return inPcall, inPcallLambda, nested, plain
            """, "Tail.lua");
        // The script drops the ok flags; the cast fails if any of the four values is not a string.
        var messages = r.Cast<string>().ToArray();
        // string.rep names the line of the return (1); a host function's Lua wrapper replaced that
        // frame, so it names the nearest line left: the pcall's (2), or the caller's (4) as before.
        Assert.Matches("^Tail.lua:[12]: ", messages[0]);
        Assert.StartsWith("Tail.lua:3: ", messages[1]);
        Assert.Matches("^Tail.lua:[14]: ", messages[2]);
        // Storing the result in v avoids a tail call, so the exact line is known.
        Assert.StartsWith("Tail.lua:5: ", messages[3]);
        // Catches a position added twice, as in "Tail.lua:3: Tail.lua:3: ...", when an error
        // passes through more than one layer.
        foreach (var m in messages) Assert.DoesNotMatch("Tail.lua:\\d+: Tail.lua", m);
    }

    [Fact]
    public void An_uncaught_host_exception_surfaces_with_the_script_position_and_as_inner_exception()
    {
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("\nFaults.Throw('deep trouble')", "Host.lua"));
        Assert.Equal("Host.lua:2: deep trouble", e.LuaMessage);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("Host.lua:2:", e.LuaTraceback);
    }

    [Fact]
    public void Errors_cross_several_nested_calls_both_ways()
    {
        // The error goes from Lua through CallBack in C# and back to the outer pcall. Level 0
        // tells error to add no position, so the message must begin with the bare text.
        var r = vm.DoString("""
            local ok, err = pcall(Faults.CallBack, function() error("from the callback", 0) end)
            return ok, err, Faults.CallBack(function() return 7 end)
            """, "Nest.lua");
        Assert.False((bool)r[0]!);
        Assert.StartsWith("from the callback", (string)r[1]!);
        // CallBack returns an int, but a Lua integer read back as object is a long, hence 7L.
        Assert.Equal(7L, r[2]);
        // the VM stays usable after every kind of failure
        Assert.Equal(3L, vm.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void A_script_error_coming_back_through_the_host_keeps_its_message_and_cause()
    {
        var emitter = new Fixtures.Emitter();
        vm.SetGlobal("emitter", emitter);
        vm.DoString("emitter:Add(function(v) error('listener failed on ' .. v) end)", "Listen.lua");
        // Two positions pile up: the listener's error gets "Listen.lua:1: ", then leaving Fire as
        // a host exception adds "Fire.lua:2: " in front. The inner exception keeps the first
        // message and its own traceback.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("\nemitter:Fire(4)", "Fire.lua"));
        Assert.Equal("Fire.lua:2: Listen.lua:1: listener failed on 4", e.LuaMessage);
        var inner = Assert.IsType<LuaScriptException>(e.InnerException);
        Assert.Equal("Listen.lua:1: listener failed on 4", inner.LuaMessage);
        Assert.Contains("Listen.lua:1:", inner.LuaTraceback);
    }

    [Fact]
    public void Runaway_recursion_and_errors_in_handlers_do_not_take_the_process_down()
    {
        // The addition after f() keeps each frame alive; a plain "return f()" would be a tail call
        // and loop forever without overflowing.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("local function f() return 1 + f() end return f()", "Deep.lua"));
        Assert.Contains("stack overflow", e.LuaMessage);
        // Each step down passes through CallBack, so the error at n == 0 has to unwind 50
        // alternating layers of Lua and C#.
        e = Assert.Throws<LuaScriptException>(() => vm.DoString(
            "local function f(n) if n == 0 then error('bottom') end return Faults.CallBack(function() return f(n - 1) end) end return f(50)", "Deep.lua"));
        Assert.Contains("bottom", e.LuaMessage);
        // Both failures must leave the Lua stack balanced; a value left behind would add up over
        // repeated errors.
        Assert.Equal(0, Interop.LuaApi.lua_gettop(vm.State));
    }
}
