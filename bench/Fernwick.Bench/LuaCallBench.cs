/*
 * Times calls across the C#/Lua boundary in both directions on two separate Lua states, one driven
 * through LuaVM and the other through KeraLua's stack API. Setup loads the Lua functions and
 * fetches handles to them, so the measured C# methods look up no function by name. Script-to-host
 * methods enter Lua once and let a loop there make the calls; host-to-script methods call a
 * function that returns its argument. A handle is valid only in the state it came from, and
 * Cleanup closes both states.
 */
using BenchmarkDotNet.Attributes;
using Fernwick.Engine;
using Fernwick.Scripting;
using RawLua = KeraLua.Lua;
using RawRegistry = KeraLua.LuaRegistry;

namespace Fernwick.Bench;

/// <summary>
/// Script-to-host and host-to-script calls through the binding, each against the same work done
/// with plain KeraLua calls in the same run. Script-side benchmarks run a Lua loop of
/// <see cref="Calls"/> calls; figures are per call.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    /// <summary>
    /// Serves both as the loop count passed to Lua and as OperationsPerInvoke; the per-call figures
    /// hold only while the two are equal.
    /// </summary>
    const int Calls = 1000;

    LuaVM vm = null!;
    RawLua raw = null!;
    LuaFunction shapeLoop = null!, wrapped = null!, unwrapped = null!;
    LuaFunction lerpLoop = null!, counterGetLoop = null!, counterSetLoop = null!, methodLoop = null!, vectorLoop = null!, identity = null!, vectorIdentity = null!;
    KeraLua.LuaFunction? keep;
    long rawLerpLoop, rawIdLoop, rawIdentity;

    [GlobalSetup]
    public void Setup()
    {
        vm = new LuaVM(LuaBenchTargets.RegisterCounter, LuaBenchTargets.RegisterWrapperShapes);
        vm.SetGlobal("counter", new BenchCounter());
        // The loops copy the counter global into a local once, so the passes do not pay for that
        // lookup, and vectorloop builds its input vector once. shapeloop takes the function as an
        // argument, so both shapes run the same Lua code.
        vm.DoString("""
            function lerploop(n) local s = 0 for i = 1, n do s = s + MathUtil.Lerp(0, 10, 0.5) end return s end
            function getloop(n) local c, s = counter, 0 for i = 1, n do s = s + c.value end return s end
            function setloop(n) local c = counter for i = 1, n do c.value = i end end
            function methodloop(n) local c, s = counter, 0 for i = 1, n do s = s + c:Add(1) end return s end
            function vectorloop(n) local v = Vector3(1, 2, 3) local r for i = 1, n do r = Vector3.Normalize(v) end return r end
            function identity(x) return x end
            function shapeloop(f, n) local s = 0 for i = 1, n do s = s + f(0, 10, 0.5) end return s end
            """);
        shapeLoop = vm.GetFunction("shapeloop")!;
        // The chunk above defines neither name, so both must have been registered while the VM was
        // constructed. The globals table is disposed after the reads, while the two functions stay
        // in use.
        using (var g = vm.Globals)
        {
            wrapped = (LuaFunction)g["lerp_wrapped"]!;
            unwrapped = (LuaFunction)g["lerp_unwrapped"]!;
        }
        lerpLoop = vm.GetFunction("lerploop")!;
        counterGetLoop = vm.GetFunction("getloop")!;
        counterSetLoop = vm.GetFunction("setloop")!;
        methodLoop = vm.GetFunction("methodloop")!;
        vectorLoop = vm.GetFunction("vectorloop")!;
        identity = vm.GetFunction("identity")!;
        vectorIdentity = vm.GetFunction("identity")!;

        raw = new RawLua(openLibs: true);
        LuaBenchTargets.RegisterRaw(raw);
        raw.DoString("""
            function rawlerploop(n) local s = 0 for i = 1, n do s = s + rawlerp(0, 10, 0.5) end return s end
            function rawidloop(n) local s = 0 for i = 1, n do s = s + rawid(i) end return s end
            function identity(x) return x end
            """);
        // The refs can be taken only after the chunk has run, because running it is what defines
        // these globals.
        rawLerpLoop = RawRef("rawlerploop");
        rawIdLoop = RawRef("rawidloop");
        rawIdentity = RawRef("identity");
        keep = null;
    }

    /// <summary>
    /// GetGlobal pushes the value and Ref pops it into the registry, which leaves the stack as it
    /// was and keeps the function from being collected. The returned key lets RawGetInteger push it
    /// again.
    /// </summary>
    long RawRef(string name)
    {
        raw.GetGlobal(name);
        return raw.Ref(RawRegistry.Index);
    }

    /// <summary>
    /// Pushes the function and the count; PCall replaces both with one value, read at index -1.
    /// Without the Pop, the stack would grow by one slot per run.
    /// </summary>
    double RawLoop(long fn)
    {
        raw.RawGetInteger(RawRegistry.Index, fn);
        raw.PushNumber(Calls);
        raw.PCall(1, 1, 0);
        var r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        vm.Close();
        raw.Close();
        GC.KeepAlive(keep);
    }

    // --- script -> host ----------------------------------------------------------------------------

    [Benchmark(OperationsPerInvoke = Calls, Description = "script->host static, 3 numbers: raw KeraLua")]
    public double ScriptToHostRaw() => RawLoop(rawLerpLoop);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script->host static, 3 numbers: binding")]
    public double ScriptToHostBinding() => lerpLoop.Call<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script->host static, 1 number: raw KeraLua")]
    public double ScriptToHostRawOneArg() => RawLoop(rawIdLoop);

    [Benchmark(OperationsPerInvoke = Calls, Description = "instance property get: binding")]
    public double PropertyGet() => counterGetLoop.Call<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "instance property set: binding")]
    public void PropertySet() => counterSetLoop.Invoke(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "instance method, 1 number: binding")]
    public double InstanceMethod() => methodLoop.Call<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "script->host Vector3 in and out: binding")]
    public Vector3 VectorScriptToHost() => vectorLoop.Call<int, Vector3>(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "C function behind the error wrapper")]
    public double Wrapped() => shapeLoop.Call<LuaFunction, int, double>(wrapped, Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "C function called bare (cannot raise errors)")]
    public double Unwrapped() => shapeLoop.Call<LuaFunction, int, double>(unwrapped, Calls);

    // --- host -> script ----------------------------------------------------------------------------

    [Benchmark(Description = "host->script by reference, 1 number: raw KeraLua")]
    public double HostToScriptRaw()
    {
        // Same stack steps as RawLoop, but one call per operation, so the cost of entering Lua is
        // not spread over passes.
        raw.RawGetInteger(RawRegistry.Index, rawIdentity);
        raw.PushNumber(1.5);
        raw.PCall(1, 1, 0);
        var r = raw.ToNumber(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark(Description = "host->script by reference, 1 number: binding")]
    public double HostToScriptBinding() => identity.Call<double, double>(1.5);

    [Benchmark(Description = "host->script Vector3 in and out: binding")]
    public Vector3 VectorHostToScript() => vectorIdentity.Call<Vector3, Vector3>(new Vector3(1, 2, 3));
}
