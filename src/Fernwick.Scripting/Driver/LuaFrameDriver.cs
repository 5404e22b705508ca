using System.Runtime.CompilerServices;
using System.Text;
using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// The per-frame driver: a behaviour bound to one VM that gives scripts their frame events
/// through three global beat objects:
/// <list type="bullet">
/// <item><c>UpdateBeat</c> in the update phase, with the scaled and the unscaled frame time;</item>
/// <item><c>LateUpdateBeat</c> in the late-update phase, without arguments;</item>
/// <item><c>FixedUpdateBeat</c> on each fixed step, with the fixed step's length.</item>
/// </list>
/// Scripts subscribe with <c>beat:Add(func [, self])</c> and unsubscribe with
/// <c>beat:Remove(func [, self])</c>. A failing listener is logged with its traceback; the others
/// still run. <see cref="Detach"/> (and destroying the driver) drops every listener.
/// </summary>
public sealed unsafe class LuaFrameDriver : Behaviour
{
    public const string UpdateBeatName = "UpdateBeat";
    public const string LateUpdateBeatName = "LateUpdateBeat";
    public const string FixedUpdateBeatName = "FixedUpdateBeat";

    static readonly ConditionalWeakTable<LuaVM, LuaFrameDriver> drivers = new();

    LuaVM? vm;
    int updateRef, lateRef, fixedRef, clearUpdateRef, clearLateRef, clearFixedRef;

    /// <summary>The VM this driver drives, or null while detached.</summary>
    public LuaVM? VM => vm is { IsClosed: false } ? vm : null;

    public bool IsAttached => VM is not null;

    /// <summary>Raised after a listener's error was logged, with the message and traceback.</summary>
    public event Action<string>? ErrorReported;

    /// <summary>
    /// Binds the driver to <paramref name="vm"/>: sets the globals <c>UpdateBeat</c>,
    /// <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c> to new, empty beats. A VM has at most one
    /// driver; attach again after <see cref="Detach"/>.
    /// </summary>
    public void Attach(LuaVM vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        if (!IsAlive) throw new InvalidOperationException("A destroyed frame driver cannot be attached.");
        if (IsAttached) throw new InvalidOperationException("The frame driver is already attached to a Lua VM; detach it first.");
        if (drivers.TryGetValue(vm, out var other) && other.VM == vm)
            throw new InvalidOperationException($"The Lua VM already has a frame driver (on {other.name}).");
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            vm.PushTraceback(L);
            LuaVM.LoadOrThrow(L, Encoding.UTF8.GetBytes(FrameBeatScript.Source), FrameBeatScript.ChunkName, "t");
            LuaMarshal.PushString(L, UpdateBeatName);
            LuaMarshal.PushString(L, LateUpdateBeatName);
            LuaMarshal.PushString(L, FixedUpdateBeatName);
            vm.PCall(L, 3, 6, top);
            clearFixedRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            fixedRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            clearLateRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            lateRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            clearUpdateRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            updateRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        finally { LuaApi.lua_settop(L, top); }
        this.vm = vm;
        drivers.AddOrUpdate(vm, this);
    }

    /// <summary>Drops every listener of the three beats and lets go of the VM. Does nothing when detached.</summary>
    public void Detach()
    {
        var v = vm;
        vm = null;
        if (v is null) return;
        if (drivers.TryGetValue(v, out var registered) && registered == this) drivers.Remove(v);
        if (v.IsClosed) return;
        var L = v.Enter();
        try
        {
            foreach (var clear in new[] { clearUpdateRef, clearLateRef, clearFixedRef })
            {
                var top = LuaApi.lua_gettop(L);
                try
                {
                    v.PushTraceback(L);
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, clear);
                    v.PCall(L, 0, 0, top);
                }
                catch (LuaScriptException e) { Log.Error("Frame driver detach: " + e.Message); }
                finally { LuaApi.lua_settop(L, top); }
            }
        }
        finally
        {
            foreach (var r in new[] { updateRef, lateRef, fixedRef, clearUpdateRef, clearLateRef, clearFixedRef })
                LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
            updateRef = lateRef = fixedRef = clearUpdateRef = clearLateRef = clearFixedRef = 0;
        }
    }

    protected override void FixedUpdate() => Dispatch(fixedRef, FixedUpdateBeatName, 1, Time.fixedDeltaTime, 0);

    protected override void Update() => Dispatch(updateRef, UpdateBeatName, 2, Time.deltaTime, Time.unscaledDeltaTime);

    protected override void LateUpdate() => Dispatch(lateRef, LateUpdateBeatName, 0, 0, 0);

    protected override void OnDestroy() => Detach();

    void Dispatch(int fnRef, string beat, int argc, double a, double b)
    {
        var v = VM;
        if (v is null) return;
        var L = v.Enter();
        var top = LuaApi.lua_gettop(L);
        string[]? failures = null;
        try
        {
            v.PushTraceback(L);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, fnRef);
            if (argc > 0) LuaApi.lua_pushnumber(L, a);
            if (argc > 1) LuaApi.lua_pushnumber(L, b);
            v.PCall(L, argc, LuaApi.MultRet, top);
            var n = LuaApi.lua_gettop(L) - top - 1;
            if (n > 0)
            {
                failures = new string[n];
                for (var i = 0; i < n; i++) failures[i] = LuaMarshal.ReadString(L, top + 2 + i);
            }
        }
        finally
        {
            if (!v.IsClosed) LuaApi.lua_settop(L, top);
        }
        if (failures is null) return;
        foreach (var text in failures) Report(beat, text);
    }

    void Report(string beat, string text)
    {
        // A listener that called os.exit ends with the run; that is no failure.
        if (VM is { IsClosed: false } vm && vm.IsExitUnwinding(text)) return;
        Log.Error($"{beat} listener failed: {text}");
        var handlers = ErrorReported;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string>)h)(text); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
