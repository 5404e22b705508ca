using System.Collections;
using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// The engine-side body of one script routine: each step resumes the Lua coroutine and turns the
/// wait it asked for into what the engine's routine scheduler understands.
/// </summary>
internal sealed unsafe class ScriptRoutine : IEnumerator, IDisposable
{
    readonly ScriptRoutines owner;
    int framesLeft;
    bool ended;
    bool disposed;
    bool stopRequested;

    public ScriptRoutine(ScriptRoutines owner, long id)
    {
        this.owner = owner;
        Id = id;
    }

    public long Id { get; }

    /// <summary>The engine routine running this body; null once it has ended.</summary>
    public Routine? Routine { get; set; }

    /// <summary>True once the first step ran (false when the engine refused to start it).</summary>
    public bool Started { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Started = true;
        Current = null;
        if (ended || disposed) return false;
        if (framesLeft > 0)
        {
            framesLeft--;
            return true;
        }
        var vm = owner.VM;
        if (vm.IsClosed) return End();
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        string failure;
        try
        {
            vm.PushTraceback(L);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, owner.StepRef);
            LuaApi.lua_pushinteger(L, Id);
            vm.PCall(L, 1, 2, top);
            var kind = (int)LuaApi.lua_tointegerx(L, top + 2, null);
            var value = top + 3;
            // Stopped from its own body: it ends at this wait.
            if (stopRequested && kind > RoutineScript.Done) return End();
            switch (kind)
            {
                case RoutineScript.Failed:
                    failure = LuaMarshal.ReadString(L, value);
                    break;
                case RoutineScript.Frames:
                    // A null yield is one frame; the rest are counted down here without resuming Lua.
                    framesLeft = (int)Math.Clamp(LuaApi.lua_tointegerx(L, value, null), 1, int.MaxValue) - 1;
                    return true;
                case RoutineScript.Seconds:
                    Current = new WaitSeconds(Seconds(L, value));
                    return true;
                case RoutineScript.RealSeconds:
                    Current = new WaitRealSeconds(Seconds(L, value));
                    return true;
                case RoutineScript.EndOfFrame:
                    Current = WaitEndOfFrame.Instance;
                    return true;
                case RoutineScript.Operation:
                    Current = vm.ObjectAt(L, value) as AsyncOperation;
                    return true;
                default:
                    return End();
            }
        }
        finally
        {
            if (!vm.IsClosed) LuaApi.lua_settop(L, top);
        }
        End();
        owner.Report(failure);
        return false;
    }

    /// <summary>Stops the routine: at once when parked, at its next wait when it is running.</summary>
    public void Stop()
    {
        if (ended) return;
        stopRequested = true;
        Routine?.Stop();
    }

    static float Seconds(IntPtr L, int idx)
    {
        var s = LuaApi.lua_tonumberx(L, idx, null);
        return s <= 0 ? 0f : (float)s;
    }

    bool End()
    {
        ended = true;
        Routine = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException("A script routine cannot restart.");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ended = true;
        Routine = null;
        owner.Forget(this);
    }
}
