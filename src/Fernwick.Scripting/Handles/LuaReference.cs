using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// A handle on a Lua value kept in the VM's registry. Dispose releases it; a forgotten handle is
/// released after finalisation, but only by the VM's own thread: the finaliser merely queues it.
/// </summary>
public abstract class LuaReference : IDisposable
{
    readonly LuaVM vm;
    int reference;

    private protected LuaReference(LuaVM vm, int reference)
    {
        this.vm = vm;
        this.reference = reference;
    }

    public LuaVM VM => vm;

    /// <summary>False once disposed or once its VM is closed.</summary>
    public bool IsAlive => reference > 0 && !vm.IsClosed;

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) vm.Release(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        var r = reference;
        if (r > 0) vm.QueueRelease(r);
    }

    /// <summary>Pushes the value on the VM's main state; the caller has entered the VM.</summary>
    internal void Push(IntPtr L)
    {
        var r = reference;
        if (r <= 0) throw new ObjectDisposedException(GetType().Name, "The Lua handle has been released.");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
    }

    /// <summary>Pushes onto any state of the same VM (a C function's coroutine included).</summary>
    internal bool TryPush(LuaVM target, IntPtr L)
    {
        var r = reference;
        if (r <= 0 || target != vm) return false;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
        return true;
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool RefersToSameValue(LuaReference other)
    {
        if (other.vm != vm) return false;
        if (other.reference == reference) return reference > 0;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Push(L);
            other.Push(L);
            return LuaApi.lua_rawequal(L, -1, -2) != 0;
        }
        finally { LuaApi.lua_settop(L, top); }
    }
}
