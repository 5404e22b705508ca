/*
 * Exposes C# functions to Lua by two routes so their call costs can be compared: unmanaged
 * function pointers registered through LuaVM, and plain KeraLua delegates. Each unmanaged entry
 * point reads its arguments from the Lua stack, pushes any result and returns the number of
 * results. Failed checks and exceptions go through LuaErrors, whose return value is handed back to
 * Lua. The raw delegates do their work without such checks.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Scripting;
using Fernwick.Scripting.Interop;
using RawLua = KeraLua.Lua;
using RawFunction = KeraLua.LuaFunction;

namespace Fernwick.Bench;

/// <summary>A small reference type scripts read and write a property of.</summary>
public sealed class BenchCounter
{
    public int value { get; set; }
    /// <summary>
    /// Returns the new total, not the amount added: with value 3, Add(5) stores and returns 8.
    /// </summary>
    public int Add(int amount) => value += amount;
}

/// <summary>
/// Registration of <see cref="BenchCounter"/> in the shape the binding generator emits (this
/// project does not run the generator), and the same work done with plain KeraLua calls.
/// </summary>
internal static unsafe class LuaBenchTargets
{
    public static void RegisterCounter(LuaVM vm)
    {
        // The members registered up to End are addresses of static methods, so there is no
        // delegate that must be kept alive.
        var c = vm.BeginClass(typeof(BenchCounter), "BenchCounter", null, LuaClassKind.Reference);
        c.Getter("value", &GetValue);
        c.Setter("value", &SetValue);
        c.Method("Add", &Add, 1);
        c.End();
    }

    /// <summary>The same C function with and without the error-raising wrapper, to price the wrapper.</summary>
    public static void RegisterWrapperShapes(LuaVM vm)
    {
        var L = vm.State;
        // Each push leaves a function on the stack top for the SetGlobalFromTop right after it, so
        // the two pairs must not be interleaved.
        vm.PushWrapped(L, &Lerp, 1);
        vm.SetGlobalFromTop("lerp_wrapped");
        vm.PushCFunction(L, &Lerp);
        vm.SetGlobalFromTop("lerp_unwrapped");
    }

    /// <summary>
    /// Lua calls this through a C function pointer, hence the cdecl convention. A managed exception
    /// must not escape such a method, so the whole body sits inside the try.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Lerp(nint L)
    {
        try
        {
            int c;
            // A non-zero c is the conversion's failure code. In a plain function the stack index
            // and the argument number agree, so both are passed as 1 here.
            if ((c = LuaMarshal.ToSingle(L, 1, out var a)) != 0) return LuaErrors.Argument(L, c, 1, 1, "lerp", "float");
            if ((c = LuaMarshal.ToSingle(L, 2, out var b)) != 0) return LuaErrors.Argument(L, c, 2, 2, "lerp", "float");
            if ((c = LuaMarshal.ToSingle(L, 3, out var t)) != 0) return LuaErrors.Argument(L, c, 3, 3, "lerp", "float");
            LuaApi.lua_pushnumber(L, Fernwick.Engine.MathUtil.Lerp(a, b, t));
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(nint L)
    {
        try
        {
            var vm = LuaVM.Of(L);
            var self = vm.Self<BenchCounter>(L);
            if (self is null) return LuaErrors.BadSelf(L, "BenchCounter:Add", "BenchCounter");
            // The object itself sits at stack index 1 and is not counted: counter:Add(5) has a top
            // of 2, so n is 1.
            var n = LuaApi.lua_gettop(L) - 1;
            if (n != 1) return LuaErrors.ArgumentCount(L, "BenchCounter:Add", 1, 1, n);
            int c;
            // With the object at index 1, the first argument is at stack index 2, yet errors
            // report it as argument 1.
            if ((c = LuaMarshal.ToInt32(L, 2, out var a0)) != 0) return LuaErrors.Argument(L, c, 2, 1, "BenchCounter:Add", "int");
            LuaApi.lua_pushinteger(L, self.Add(a0));
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetValue(nint L)
    {
        try
        {
            var vm = LuaVM.Of(L);
            var self = vm.Self<BenchCounter>(L);
            if (self is null) return LuaErrors.BadSelf(L, "BenchCounter.value", "BenchCounter");
            LuaApi.lua_pushinteger(L, self.value);
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetValue(nint L)
    {
        try
        {
            var vm = LuaVM.Of(L);
            int c;
            var self = vm.Self<BenchCounter>(L);
            if (self is null) return LuaErrors.BadSelf(L, "BenchCounter.value", "BenchCounter");
            // The new value follows the object at index 2. It is converted before the assignment,
            // so a bad value leaves the counter unchanged.
            if ((c = LuaMarshal.ToInt32(L, 2, out var v)) != 0) return LuaErrors.Argument(L, c, 2, 1, "BenchCounter.value", "int");
            self.value = v;
            return 0;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    // --- the raw KeraLua baseline: delegates kept alive for the life of the process ---------------

    static readonly RawFunction RawLerp = state =>
    {
        var l = RawLua.FromIntPtr(state);
        // ToNumber yields 0 for something that is not a number, so a bad argument is computed
        // with, not reported. The casts give the same float arithmetic as the checked Lerp.
        var a = (float)l.ToNumber(1);
        var b = (float)l.ToNumber(2);
        var t = (float)l.ToNumber(3);
        l.PushNumber(Fernwick.Engine.MathUtil.Lerp(a, b, t));
        return 1;
    };

    /// <summary>
    /// Hands one number straight back, so nearly all of its cost is the crossing between Lua and
    /// C#.
    /// </summary>
    static readonly RawFunction RawIdentity = state =>
    {
        var l = RawLua.FromIntPtr(state);
        l.PushNumber(l.ToNumber(1));
        return 1;
    };

    /// <summary>
    /// Lua keeps only a native pointer, which the garbage collector cannot see; passing the static
    /// fields rather than fresh lambdas keeps the delegates reachable.
    /// </summary>
    public static void RegisterRaw(RawLua l)
    {
        l.Register("rawlerp", RawLerp);
        l.Register("rawid", RawIdentity);
    }
}
