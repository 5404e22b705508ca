using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Routines for scripts: installs <c>coroutine.start(f, ...)</c>, <c>coroutine.wait(seconds)</c>,
/// <c>coroutine.waitreal(seconds)</c>, <c>coroutine.step([frames])</c>, <c>coroutine.endofframe()</c>,
/// <c>coroutine.waitop(operation)</c> and <c>coroutine.stop(co)</c> into a VM. Each script routine
/// is an engine routine of the runner behaviour, so the frame loop resumes it in the phase its
/// wait belongs to, and it stops when the runner's object is deactivated or destroyed. An error
/// inside a routine is logged with its traceback and ends only that routine.
/// </summary>
public sealed unsafe class ScriptRoutines
{
    static readonly ConditionalWeakTable<LuaVM, ScriptRoutines> installed = new();

    readonly Dictionary<long, ScriptRoutine> active = new();
    readonly int stepRef;
    readonly int forgetRef;

    ScriptRoutines(LuaVM vm, Behaviour runner, int stepRef, int forgetRef)
    {
        VM = vm;
        Runner = runner;
        this.stepRef = stepRef;
        this.forgetRef = forgetRef;
    }

    /// <summary>
    /// Adds the routine functions to the VM's <c>coroutine</c> table; <paramref name="runner"/>
    /// owns the routines scripts start. Once per VM, on the VM's thread (the world's main thread).
    /// </summary>
    public static ScriptRoutines Install(LuaVM vm, Behaviour runner)
    {
        ArgumentNullException.ThrowIfNull(vm);
        ArgumentNullException.ThrowIfNull(runner);
        if (installed.TryGetValue(vm, out _))
            throw new InvalidOperationException("Script routines are already installed in this Lua VM.");
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        int step, forget;
        try
        {
            vm.PushTraceback(L);
            LuaVM.LoadOrThrow(L, Encoding.UTF8.GetBytes(RoutineScript.Source), RoutineScript.ChunkName, "t");
            vm.PushWrapped(L, &Begin, 1);
            vm.PushWrapped(L, &Halt, 0);
            vm.PushCFunction(L, &IsOperation);
            vm.PCall(L, 3, 2, top);
            forget = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            step = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        finally { LuaApi.lua_settop(L, top); }
        var routines = new ScriptRoutines(vm, runner, step, forget);
        installed.Add(vm, routines);
        return routines;
    }

    /// <summary>The routines installed in <paramref name="vm"/>, or null.</summary>
    public static ScriptRoutines? Of(LuaVM vm) => installed.TryGetValue(vm, out var r) ? r : null;

    public LuaVM VM { get; }

    /// <summary>The behaviour whose engine routines the script routines are.</summary>
    public Behaviour Runner { get; }

    /// <summary>Script routines started and not yet ended.</summary>
    public int Count => active.Count;

    /// <summary>Raised after a routine's error was logged, with the message and traceback.</summary>
    public event Action<string>? ErrorReported;

    /// <summary>Stops every script routine (other routines of the runner keep running).</summary>
    public void StopAll()
    {
        foreach (var r in active.Values.ToArray()) r.Stop();
    }

    internal int StepRef => stepRef;

    bool Begin(long id)
    {
        if (!EngineObject.Alive(Runner) || !Runner.sceneObject.activeInHierarchy)
        {
            Log.Error($"coroutine.start: the routine runner {(EngineObject.Alive(Runner) ? Runner.name + " is inactive" : "is destroyed")}; the routine did not start.");
            return false;
        }
        var body = new ScriptRoutine(this, id);
        active[id] = body;
        Routine routine;
        try { routine = Runner.StartRoutine(body); }
        catch
        {
            active.Remove(id);
            throw;
        }
        if (!body.Started)
        {
            active.Remove(id);
            return false;
        }
        // Kept even when the first step already ended it: Stop on a finished routine does nothing.
        if (!routine.isDone) body.Routine = routine;
        return true;
    }

    void Stop(long id)
    {
        if (active.TryGetValue(id, out var body)) body.Stop();
    }

    /// <summary>Called when the engine disposes a routine body: forgets it here and in Lua.</summary>
    internal void Forget(ScriptRoutine body)
    {
        if (active.TryGetValue(body.Id, out var known) && known == body) active.Remove(body.Id);
        if (VM.IsClosed) return;
        var L = VM.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            VM.PushTraceback(L);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, forgetRef);
            LuaApi.lua_pushinteger(L, body.Id);
            VM.PCall(L, 1, 0, top);
        }
        catch (LuaScriptException e)
        {
            Log.Error("coroutine.stop: " + e.Message);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    internal void Report(string text)
    {
        // A routine that called os.exit ends with the run; that is no failure.
        if (!VM.IsClosed && VM.IsExitUnwinding(text)) return;
        Log.Error("Lua routine failed: " + text);
        var handlers = ErrorReported;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string>)h)(text); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // --- C functions (results and errors go through the wrapper closures) ------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Begin(IntPtr L)
    {
        try
        {
            var vm = LuaVM.Of(L);
            if (!installed.TryGetValue(vm, out var self)) return LuaErrors.Raise(L, "coroutine.start: routines are not installed in this VM");
            var started = self.Begin(LuaApi.lua_tointegerx(L, 1, null));
            LuaApi.lua_pushboolean(L, started ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Halt(IntPtr L)
    {
        try
        {
            if (installed.TryGetValue(LuaVM.Of(L), out var self)) self.Stop(LuaApi.lua_tointegerx(L, 1, null));
            return 0;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsOperation(IntPtr L)
    {
        var yes = false;
        try { yes = LuaApi.lua_type(L, 1) == LuaApi.TUserdata && LuaVM.Of(L).ObjectAt(L, 1) is AsyncOperation; }
        catch
        {
            // Only a lookup; "not an operation" is the safe answer.
        }
        LuaApi.lua_pushboolean(L, yes ? 1 : 0);
        return 1;
    }
}
