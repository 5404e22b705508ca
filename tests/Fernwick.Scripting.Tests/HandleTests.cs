/*
 * Checks how long Lua functions, tables and host objects stay alive when they cross between a
 * LuaVM and .NET. A handle or delegate holds a reference inside the VM; releasing it on another
 * thread, or through a finaliser, only queues that release, and PendingReleaseCount shows the
 * queue until the VM thread works it off. The garbage collection tests follow one pattern: a
 * helper that is not inlined creates the objects, the test forces a collection, then reads weak
 * references and counters. The order of those steps matters, since each one frees what the next
 * one measures.
 */
using System.Runtime.CompilerServices;
using Fernwick.Scripting.Tests.Fixtures;

namespace Fernwick.Scripting.Tests;

/// <summary>Lua functions and tables as host values: delegates, function and table handles,
/// their release, and no leaks of objects passed back and forth.</summary>
public sealed class HandleTests : IDisposable
{
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    [Fact]
    public void Lua_functions_become_delegates_that_can_be_removed_again()
    {
        var emitter = new Emitter();
        vm.SetGlobal("emitter", emitter);
        var r = vm.DoString("""
            local total = 0
            local function on(v) total = total + v end
            emitter:Add(on)
            emitter:Fire(5)
            emitter:Fire(6)
            local removed = emitter:Remove(on)
            emitter:Fire(100)
            emitter.Transform = function(v) return v * 3 end
            return total, removed, emitter.Listeners, emitter:Run(4), Emitter.Apply(function(v) return v + 1 end, 41),
                   Emitter.Format(function(s, n) return s:rep(n) end), Emitter.Many(function(a, b, c, d, e) return a + b + c + d + e end)
            """);
        // The total is 5 + 6 = 11: Fire(100) comes after the removal and must not be counted.
        // Remove can only work if passing the same Lua function twice leads to equal delegates.
        // Run(4) goes through Transform and gives 4 * 3 = 12. Lua integers arrive as long, hence
        // the L suffixes.
        Assert.Equal([11L, true, 0L, 12L, 42L, "xxx", "15"], r);
        Assert.Equal(12, emitter.Transform!(4));
    }

    [Fact]
    public void Function_handles_call_with_arrays_or_typed_arguments_and_release()
    {
        vm.DoString("function pair(a, b) return b, a end function count(...) return select('#', ...) end function nothing() end");
        var pair = vm.GetFunction("pair")!;
        // The int 1 goes in and comes back as a long, in second place because pair swaps its
        // arguments.
        Assert.Equal(["b", 1L], pair.Call(1, "b"));
        // select('#', ...) counts nil arguments too, so three nulls must be pushed as three values
        // and not trimmed.
        Assert.Equal(3L, vm.GetFunction("count")!.Call(null, null, null)[0]);
        Assert.Empty(vm.GetFunction("nothing")!.Call());
        Assert.True(pair.IsAlive);
        pair.Dispose();
        // A second Dispose must do nothing; releasing the same reference twice could free one that
        // belongs to another handle.
        pair.Dispose();
        Assert.False(pair.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => pair.Call());
    }

    [Fact]
    public void Table_handles_read_write_and_call_members()
    {
        vm.DoString("""
            Game = { level = 3, name = "garden", list = {10, 20} }
            function Game.Add(a, b) return a + b end
            function Game:Describe(suffix) return self.name .. suffix end
            Proxy = setmetatable({}, { __index = function(t, k) return k .. "?" end, __newindex = function(t, k, v) rawset(t, k, v * 2) end })
            """);
        // The cast works because a Lua table arrives as a LuaTable. The handle refers to the live
        // table, so writes made through it below are seen by scripts.
        using var game = (LuaTable)vm.GetGlobal("Game")!;
        Assert.Equal(3L, game["level"]);
        Assert.Equal(3, game.Get<int>("level"));
        game["level"] = 4;
        game[99L] = "n";
        Assert.Equal(4L, vm.DoString("return Game.level")[0]);
        Assert.Equal("n", vm.DoString("return Game[99]")[0]);
        // Call passes only the given arguments, while CallMethod passes the table first as self,
        // as the colon does in Lua. Describe needs that to read self.name.
        Assert.Equal([5L], game.Call("Add", 2, 3));
        Assert.Equal(["garden!"], game.CallMethod("Describe", "!"));
        Assert.True(game.HasFunction("Add"));
        Assert.False(game.HasFunction("level"));
        Assert.Equal(2L, ((LuaTable)game["list"]!).Length);
        Assert.Contains(game.Entries(), kv => kv.Key is "name" && kv.Value is "garden");
        var e = Assert.Throws<LuaScriptException>(() => game.Call("Missing"));
        Assert.Contains("no function 'Missing'", e.Message);

        using var proxy = (LuaTable)vm.GetGlobal("Proxy")!;
        // The indexer honours metamethods: the missing key runs __index, which returns "key?".
        // Writing 21 runs __newindex, which stores 21 * 2 = 42, and rawget reads that stored value
        // without going through __index.
        Assert.Equal("key?", proxy["key"]);
        proxy["n"] = 21;
        Assert.Equal(42L, vm.DoString("return rawget(Proxy, 'n')")[0]);
    }

    [Fact]
    public void Handles_passed_into_bound_members_stay_callable_until_released()
    {
        var holder = new Holder();
        vm.SetGlobal("holder", holder);
        vm.DoString("holder:Keep(function(v) return v * 10 end) holder:KeepTable({ answer = 42 })");
        // Keep has long returned by now, so the handle must outlive the call that passed it in: 7
        // * 10 = 70.
        Assert.Equal(70, holder.CallKept(7));
        Assert.Equal(42L, holder.Table!["answer"]);
        using var again = (LuaFunction)vm.DoString("return holder.Function")[0]!;
        // Handles to the same Lua function compare equal, and their hash codes must agree for them
        // to work as dictionary keys.
        Assert.Equal(holder.Function, again);
        Assert.Equal(holder.Function!.GetHashCode(), again.GetHashCode());
        Assert.NotEqual<LuaReference>(holder.Function, holder.Table!);
        Assert.Equal(70L, vm.DoString("return holder.Function(7)")[0]);
        holder.Function.Dispose();
        Assert.False(holder.Function.IsAlive);
    }

    [Fact]
    public void Forgotten_handles_are_released_on_the_vm_thread_after_finalisation()
    {
        vm.DoString("function f() end t = {}");
        MakeGarbageHandles(vm, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The helper drops two handles per pass, 100 in all. Asking for only 50 leaves room for
        // some that the collector has not finalised yet.
        Assert.True(vm.PendingReleaseCount >= 50);
        vm.ReleasePending();
        Assert.Equal(0, vm.PendingReleaseCount);
    }

    /// <summary>
    /// Not inlined, so that no temporary handle stays reachable from the caller's stack frame while
    /// the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MakeGarbageHandles(LuaVM vm, int n)
    {
        for (var i = 0; i < n; i++)
        {
            _ = vm.GetFunction("f");
            _ = vm.GetGlobal("t");
        }
    }

    [Fact]
    public void Handles_released_off_thread_are_queued_and_calls_off_thread_refused()
    {
        vm.DoString("function f() return 1 end");
        var f = vm.GetFunction("f")!;
        var g = vm.GetFunction("f")!;
        Exception? offThread = null;
        var t = new Thread(() =>
        {
            // The exception is caught inside the thread because an unhandled one would end the
            // test process. Join makes sure it has been stored before it is read.
            try { g.Call(); }
            catch (Exception e) { offThread = e; }
            f.Dispose();
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(offThread);
        // The handle counts as dead at once, but its Lua reference waits in the queue, since Lua
        // state must not be touched from another thread.
        Assert.False(f.IsAlive);
        Assert.Equal(1, vm.PendingReleaseCount);
        // A call on the VM thread works off the queue, which takes the count from 1 to 0 without
        // ReleasePending.
        Assert.Equal([1L], g.Call());
        Assert.Equal(0, vm.PendingReleaseCount);
    }

    [Fact]
    public void An_object_passed_many_times_is_collected_once_the_script_drops_it()
    {
        var holder = new Holder();
        vm.SetGlobal("holder", holder);
        vm.DoString("function take(o) last = o end");
        var weak = PassManyTimes(vm, holder, 10_000);
        // Three holders must let go before the payload can die: the Lua global, the holder's
        // Value, and the VM's own object entry, which FullGC gives up once Lua no longer uses it.
        // Only then can the .NET collection succeed; the second Collect takes what was waiting for
        // finalisers.
        vm.DoString("last = nil");
        holder.Value = null;
        vm.FullGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        Assert.Equal(1, vm.ObjectCount); // the holder global remains
    }

    /// <summary>
    /// Kept out of the caller so that the local payload is gone from the stack when it returns.
    /// Only a weak reference leaves the method, as a strong one would keep the object alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference PassManyTimes(LuaVM vm, Holder holder, int times)
    {
        var payload = new Payload();
        holder.Value = payload;
        using var take = vm.GetFunction("take")!;
        for (var i = 0; i < times; i++) take.Invoke(payload);
        // script -> host -> script round trips of the same object
        vm.DoString($"for i = 1, {times} do holder:Take(holder:Get()) last = holder:Get() end");
        // The holder and the payload make 2. However often the same object is passed, it takes up
        // one entry, not one per pass.
        Assert.Equal(2, vm.ObjectCount);
        return new WeakReference(payload);
    }

    [Fact]
    public void A_delegate_made_from_a_lua_function_lets_it_go_when_collected()
    {
        var emitter = new Emitter();
        vm.SetGlobal("emitter", emitter);
        var weak = SetAndDropTransform(vm, emitter);
        vm.DoString("collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        // The finaliser runs on its own thread and can only queue the release of the Lua function.
        // FullGC on the VM thread then empties the queue.
        Assert.True(vm.PendingReleaseCount >= 1);
        vm.FullGC();
        Assert.Equal(0, vm.PendingReleaseCount);
    }

    /// <summary>
    /// Kept out of the caller for the same reason as PassManyTimes: a delegate left in the caller's
    /// frame would never be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SetAndDropTransform(LuaVM vm, Emitter emitter)
    {
        vm.DoString("emitter.Transform = function(v) return v end");
        var weak = new WeakReference(emitter.Transform);
        emitter.Transform = null;
        return weak;
    }
}
