/*
 * Exercises LuaVM from the host's side: closing it, running chunks, finding functions by dotted
 * name, exchanging globals and collecting garbage. Each test creates its own VM, so globals set by
 * one script cannot reach another test. Several tests end by reading the Lua stack height, which
 * must be back at 0 because values left there would pile up over repeated calls.
 */
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting.Tests;

/// <summary>The VM's life and the host's by-name calls.</summary>
public sealed class VMTests
{
    [Fact]
    public void Close_twice_is_harmless_and_a_closed_vm_refuses_work()
    {
        var vm = TestVM.Create();
        vm.DoString("function f() return 1 end");
        // This reference is deliberately held across the close, to show that it reports itself
        // dead, refuses calls and can still be disposed afterwards.
        var f = vm.GetFunction("f")!;
        vm.Close();
        vm.Close();
        vm.Dispose();
        Assert.True(vm.IsClosed);
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => vm.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        f.Dispose();
    }

    [Fact]
    public void Chunks_return_all_their_results()
    {
        using var vm = TestVM.Create();
        // Lua integers arrive as long and floats as double. The nil in the middle keeps its place,
        // so five values come back.
        Assert.Equal([1L, "two", 3.5, null, true], vm.DoString("return 1, 'two', 3.5, nil, true"));
        Assert.Empty(vm.DoString("local x = 1"));
        Assert.Equal(0, LuaApi.lua_gettop(vm.State));
    }

    [Theory]
    [InlineData("Game.OnInitOK", "init")]
    [InlineData("OnApplicationQuit", "quit")]
    [InlineData("Deep.Inner.Leaf", "leaf")]
    [InlineData("Meta.Inherited", "inherited")]
    public void Dotted_names_resolve_from_the_globals(string name, string expected)
    {
        using var vm = TestVM.Create();
        vm.DoString("""
            Game = { OnInitOK = function() return "init" end }
            function OnApplicationQuit() return "quit" end
            Deep = { Inner = { Leaf = function() return "leaf" end } }
            Meta = setmetatable({}, { __index = { Inherited = function() return "inherited" end } })
            """);
        // Meta.Inherited exists only behind an __index metamethod, so the lookup has to honour
        // metatables and not just read raw fields.
        Assert.Equal([expected], vm.CallFunction(name));
        using var f = vm.GetFunction(name);
        Assert.Equal(expected, f!.Call()[0]);
    }

    [Theory]
    [InlineData("Game.Missing")]
    [InlineData("Nothing.At.All")]
    [InlineData("Game.value")]
    [InlineData("Game..OnInitOK")]
    [InlineData("")]
    public void Names_that_are_not_functions_give_null_and_a_logged_miss(string name)
    {
        using var vm = TestVM.Create();
        using var log = Engine.Log.Capture();
        vm.DoString("Game = { value = 3, OnInitOK = function() end }");
        // The cases fail at different points: a missing last key, a path through a nil global, a
        // value that is not a function, an empty segment and an empty name. None of them throws.
        Assert.Null(vm.CallFunction(name));
        Assert.Null(vm.GetFunction(name));
        Assert.Contains(log.Messages(Engine.LogLevel.Warning), m => m.Contains($"function '{name}' not found"));
        Assert.Equal(0, LuaApi.lua_gettop(vm.State));
    }

    [Fact]
    public void By_name_calls_pass_each_element_as_one_argument()
    {
        using var vm = TestVM.Create();
        // The count comes from select('#', ...) because the length of a table with nil holes is
        // not reliable. The parentheses around select cut its results down to one value for
        // tostring.
        vm.DoString("function Join(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end return table.concat(t, '|'), select('#', ...) end");
        Assert.Equal(["1|x|nil|true", 4L], vm.CallFunction("Join", 1, "x", null, true));
        Assert.Equal(["", 0L], vm.CallFunction("Join"));
    }

    [Fact]
    public void A_full_collection_runs_finalisers_and_frees_memory()
    {
        using var vm = TestVM.Create();
        vm.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        // Measured while the 20000 tables are still reachable through junk. Dropping that one
        // global makes them all garbage, and the limit of half leaves room for the memory the VM
        // itself needs.
        var before = vm.MemoryBytes;
        vm.DoString("junk = nil");
        vm.FullGC();
        Assert.True(vm.MemoryBytes < before / 2);
    }

    [Fact]
    public void Globals_can_be_read_and_written_from_the_host()
    {
        using var vm = TestVM.Create();
        vm.SetGlobal("answer", 42);
        // An int goes in and a long comes out, since Lua's integers are 64 bits wide.
        Assert.Equal(42L, vm.DoString("return answer")[0]);
        Assert.Equal(42L, vm.GetGlobal("answer"));
        using var t = vm.NewTable();
        t["k"] = "v";
        vm.SetGlobal("T", t);
        Assert.Equal("v", vm.DoString("return T.k")[0]);
    }

    [Fact]
    public void Several_vms_live_side_by_side()
    {
        using var a = TestVM.Create();
        using var b = TestVM.Create();
        a.DoString("x = 'a'");
        b.DoString("x = 'b'");
        var dog = new Fixtures.Dog("shared");
        a.SetGlobal("dog", dog);
        b.SetGlobal("dog", dog);
        Assert.Equal(["a", "shared"], a.DoString("return x, dog.Name"));
        Assert.Equal(["b", "shared"], b.DoString("return x, dog.Name"));
        using var fa = a.GetFunction("print")!;
        // A function reference belongs to the VM it came from, unlike the plain C# object above,
        // which both VMs may hold at once.
        Assert.Throws<ArgumentException>(() => b.SetGlobal("f", fa));
    }
}
