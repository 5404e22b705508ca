using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// One Lua 5.4 VM with the host's classes bound into it. Created, used and closed on one thread
/// (the engine's main thread); handles released elsewhere are queued and freed here.
/// </summary>
public sealed unsafe partial class LuaVM : IDisposable
{
    // Every C function the VM creates carries its VM's slot as upvalue 1, so bound members find
    // their VM from the state pointer alone. Slot 0 stays empty: "no VM".
    static readonly object SlotLock = new();
    static LuaVM?[] slots = new LuaVM?[8];

    readonly int slot;
    readonly int ownerThread;
    KeraLua.Lua? keraLua;
    IntPtr state;

    // The collaborators: CLR objects by handle, bound classes, value marshalling, reflection.
    readonly ObjectTable objects = new();
    readonly BootstrapRefs refs = new();
    readonly ClassRegistry classes;
    readonly ValueMarshaller values;
    readonly ReflectionBinder binder;

    readonly ConcurrentQueue<int> releasedRefs = new();
    int pendingReleases;

    Exception? lastHostException;
    string lastHostMessage = "";
    bool closed;

    /// <summary>Creates a VM: standard libraries, native modules, the loader, then the host's own
    /// bindings and any <paramref name="bindings"/> (generated <c>Register</c> methods).</summary>
    public LuaVM(params Action<LuaVM>[] bindings)
    {
        ownerThread = Environment.CurrentManagedThreadId;
        slot = TakeSlot(this);
        Loader = new LuaLoader();
        classes = new ClassRegistry(this);
        values = new ValueMarshaller(this, objects, classes, refs);
        binder = new ReflectionBinder(this, classes, values);
        try
        {
            keraLua = new KeraLua.Lua(openLibs: true);
            state = keraLua.Handle;
            Modules.NativeModules.OpenAll(keraLua);
            LuaApi.lua_settop(state, 0);
            Boot();
            Register(Generated.FernwickScriptingBindings.Register);
            foreach (var b in bindings) Register(b);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The main Lua state; only for code that talks to Lua directly on this VM's thread.</summary>
    public IntPtr State => state != IntPtr.Zero ? state : throw Closed();

    /// <summary>The same state through KeraLua, for modules written against its API.</summary>
    public KeraLua.Lua KeraLua => keraLua ?? throw Closed();

    public LuaLoader Loader { get; }

    public bool IsClosed => state == IntPtr.Zero;

    /// <summary>Number of CLR objects Lua currently holds handles to.</summary>
    public int ObjectCount => objects.Count;

    internal ObjectTable Objects => objects;
    internal ClassRegistry Classes => classes;
    internal ValueMarshaller Values => values;
    internal ReflectionBinder Binder => binder;
    internal BootstrapRefs Refs => refs;

    /// <summary>The VM of the C function running on <paramref name="L"/> (from its upvalue).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaVM Of(IntPtr L) => slots[(int)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))]!;

    internal static LuaVM? TryOf(IntPtr L)
    {
        var s = (nint)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        var all = slots;
        return s > 0 && s < all.Length ? all[s] : null;
    }

    static int TakeSlot(LuaVM vm)
    {
        lock (SlotLock)
        {
            for (var i = 1; i < slots.Length; i++)
                if (slots[i] is null) { slots[i] = vm; return i; }
            var grown = new LuaVM?[slots.Length * 2];
            Array.Copy(slots, grown, slots.Length);
            var s = slots.Length;
            grown[s] = vm;
            slots = grown;
            return s;
        }
    }

    /// <summary>Closes the VM; the second call does nothing. Must run on the VM's thread.</summary>
    public void Close()
    {
        if (closed) return;
        CheckThread();
        closed = true;
        var k = keraLua;
        keraLua = null;
        try
        {
            // lua_close runs the finalisers of the remaining userdata, which release their handles.
            k?.Close();
        }
        finally
        {
            state = IntPtr.Zero;
            objects.Clear();
            releasedRefs.Clear();
            pendingReleases = 0;
            classes.Clear();
            lock (SlotLock) slots[slot] = null;
        }
    }

    public void Dispose() => Close();

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("A Lua VM is used only on the thread that created it.");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        var L = state;
        if (L == IntPtr.Zero) throw Closed();
        if (Environment.CurrentManagedThreadId != ownerThread) CheckThread();
        if (pendingReleases != 0) DrainReleased(L);
        return L;
    }

    static ObjectDisposedException Closed() => new(nameof(LuaVM), "The Lua VM is closed.");

    /// <summary>Queues a registry reference for release on the VM's thread (safe from any thread).</summary>
    internal void QueueRelease(int reference)
    {
        if (state == IntPtr.Zero) return;
        releasedRefs.Enqueue(reference);
        Interlocked.Increment(ref pendingReleases);
    }

    /// <summary>Frees the references of handles that were released off-thread or finalised.</summary>
    public void ReleasePending()
    {
        if (state != IntPtr.Zero) Enter();
    }

    void DrainReleased(IntPtr L)
    {
        while (releasedRefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref pendingReleases);
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, r);
        }
    }

    /// <summary>Frees a registry reference now when on the VM's thread, else later.</summary>
    internal void Release(int reference)
    {
        if (state == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId == ownerThread) LuaApi.luaL_unref(state, LuaApi.RegistryIndex, reference);
        else QueueRelease(reference);
    }

    internal int PendingReleaseCount => Volatile.Read(ref pendingReleases);

    internal void NoteHostException(Exception e, string raisedMessage)
    {
        lastHostException = e;
        lastHostMessage = raisedMessage;
    }

    /// <summary>Runs one full garbage-collection cycle.</summary>
    public void FullGC()
    {
        var L = Enter();
        LuaApi.lua_gc(L, LuaApi.GcCollect, 0);
        if (pendingReleases != 0) DrainReleased(L);
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            var L = Enter();
            return (long)LuaApi.lua_gc(L, LuaApi.GcCount, 0) * 1024 + LuaApi.lua_gc(L, LuaApi.GcCountB, 0);
        }
    }

    /// <summary>Pushes a C function that carries this VM's slot.</summary>
    public void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_pushlightuserdata(L, slot);
        LuaApi.lua_pushcclosure(L, (IntPtr)fn, 1);
    }

    internal static void LogInfo(string message) => Log.Info(message);
}
