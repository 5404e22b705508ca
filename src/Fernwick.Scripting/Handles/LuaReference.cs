using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// A handle on a Lua value kept in the VM's registry. Dispose releases it; a forgotten handle is
/// released after finalisation, but only by the VM's own thread: the finaliser merely queues it.
/// Two live handles on the same Lua value are equal (and hash alike), so handles work as keys.
/// </summary>
public abstract class LuaReference : IDisposable, IEquatable<LuaReference>
{
    readonly LuaVM vm;
    readonly IntPtr identity; // the value's address; unique while this handle keeps the value alive
    int reference;

    private protected LuaReference(LuaVM vm, int reference, IntPtr identity)
    {
        this.vm = vm;
        this.reference = reference;
        this.identity = identity;
    }

    public bool Equals(LuaReference? other) =>
        other is not null && (ReferenceEquals(this, other) ||
            other.vm == vm && other.identity == identity && IsAlive && other.IsAlive);

    public override bool Equals(object? obj) => Equals(obj as LuaReference);

    public override int GetHashCode() => identity.GetHashCode();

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

    /// <summary>True when both live handles refer to the same Lua value.</summary>
    public bool RefersToSameValue(LuaReference other) => other.vm == vm && other.identity == identity && IsAlive && other.IsAlive;
}
