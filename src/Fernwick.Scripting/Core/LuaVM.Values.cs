using System.Runtime.CompilerServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

// Reading and pushing values, for generated bindings and host code; the work is the marshaller's.
public sealed partial class LuaVM
{
    /// <summary>Pushes a CLR object as its userdata: the same userdata for the same object while
    /// Lua keeps it, a new one (same handle) after Lua dropped it. Null becomes nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushObject(IntPtr L, object? o) => values.PushObject(L, o);

    /// <summary>The CLR object of the object userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(IntPtr L, int idx) => values.ObjectAt(L, idx);

    /// <summary>Reads a reference-typed argument: nil as null, else a userdata holding a <typeparamref name="T"/>
    /// (for <see cref="Type"/> also a bound class table).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ToObject<T>(IntPtr L, int idx, out T? v) where T : class => values.ToObject(L, idx, out v);

    /// <summary>Reads the receiver of an instance member; never null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Self<T>(IntPtr L) where T : class => values.ObjectAt(L, 1) as T;

    /// <summary>Pushes a bound value type as a value userdata (a copy; no CLR allocation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushStruct<T>(IntPtr L, in T value) where T : unmanaged => values.PushStruct(L, in value);

    /// <summary>A Lua value as a CLR object: integers as long, floats as double, strings, booleans,
    /// tables and functions as handles, userdata as their object or a boxed value.</summary>
    public object? ToAny(IntPtr L, int idx) => values.ToAny(L, idx);

    /// <summary>Reader shape of <see cref="ToAny(IntPtr, int)"/> for generated code: never fails.</summary>
    public int ToAny(IntPtr L, int idx, out object? v) => values.ToAny(L, idx, out v);

    /// <summary>A table or function argument as a handle (nil as null).</summary>
    public int ToReference(IntPtr L, int idx, out LuaReference? v) => values.ToReference(L, idx, out v);

    /// <summary>Pushes any CLR value by its runtime type (see <see cref="ToAny(IntPtr, int)"/> for the mapping).</summary>
    public void PushAny(IntPtr L, object? o) => values.PushAny(L, o);

    /// <summary>Pushes a function or table handle of this VM.</summary>
    public void PushReference(IntPtr L, LuaReference? r) => values.PushReference(L, r);

    /// <summary>Reads a value as <typeparamref name="T"/> without boxing for primitives, strings,
    /// handles and bound value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRead<T>(IntPtr L, int idx, out T value) => values.TryRead(L, idx, out value);

    /// <summary>Pushes a value of static type <typeparamref name="T"/> without boxing for
    /// primitives, strings, handles and bound value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(IntPtr L, T value) => values.PushValue(L, value);

    /// <summary>A Lua function argument as a new handle (nil as null).</summary>
    public int ToFunction(IntPtr L, int idx, out LuaFunction? v) => values.ToFunction(L, idx, out v);

    /// <summary>A Lua table argument as a new handle (nil as null).</summary>
    public int ToTable(IntPtr L, int idx, out LuaTable? v) => values.ToTable(L, idx, out v);

    /// <summary>A Lua function argument as a delegate. The same function gives the same delegate
    /// while that delegate lives, so a listener added from Lua can be removed from Lua.</summary>
    public int ToDelegate<D>(IntPtr L, int idx, out D? v) where D : Delegate => values.ToDelegate(L, idx, out v);

    /// <summary>An array argument: an array handle, or a Lua sequence converted element by element.</summary>
    public int ToArray<T>(IntPtr L, int idx, out T[]? v) => values.ToArray(L, idx, out v);

    /// <summary>A list argument of type <typeparamref name="TList"/> (List&lt;T&gt; or an interface it
    /// implements): a handle to such a list, or a Lua sequence converted into a new List&lt;T&gt;.</summary>
    public int ToList<TList, T>(IntPtr L, int idx, out TList? v) where TList : class, IEnumerable<T> =>
        values.ToList<TList, T>(L, idx, out v);

    /// <summary>A dictionary argument: a handle to one, or a Lua table converted pair by pair.</summary>
    public int ToDictionary<TDict, K, V>(IntPtr L, int idx, out TDict? v) where TDict : class where K : notnull =>
        values.ToDictionary<TDict, K, V>(L, idx, out v);

    /// <summary>The only argument given for a params array: the array itself when it is an array
    /// value or a plain Lua sequence, else one element (a bound class table included).</summary>
    public int ToParamsOrArray<T>(IntPtr L, int idx, out T[] v) => values.ToParamsOrArray(L, idx, out v);

    /// <summary>Collects the arguments from <paramref name="first"/> on into a params array.</summary>
    public int ToParams<T>(IntPtr L, int first, out T[] v) => values.ToParams(L, first, out v);

    // --- protected calls for the handles, routines and the frame driver ---------------------------

    internal void PushTraceback(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.MessageHandler);
    internal void PushGetter(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.Get);
    internal void PushSetter(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.Set);

    /// <summary>Protected call; the traceback handler sits at <paramref name="baseTop"/> + 1, the
    /// function above it. On error the stack returns to <paramref name="baseTop"/> and it throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCall(IntPtr L, int nargs, int nresults, int baseTop)
    {
        lastHostException = null;
        if (LuaApi.lua_pcall(L, nargs, nresults, baseTop + 1) != LuaApi.Ok) ThrowCallError(L, baseTop);
    }

    void ThrowCallError(IntPtr L, int baseTop)
    {
        var ex = ErrorFromStack(L, -1);
        LuaApi.lua_settop(L, baseTop);
        throw ex;
    }

    /// <summary>Everything above the handler at <paramref name="baseTop"/> + 1, as objects.</summary>
    internal object?[] TakeResults(IntPtr L, int baseTop)
    {
        var n = LuaApi.lua_gettop(L) - baseTop - 1;
        if (n <= 0)
        {
            LuaApi.lua_settop(L, baseTop);
            return [];
        }
        var results = new object?[n];
        try
        {
            for (var i = 0; i < n; i++) results[i] = values.ToAny(L, baseTop + 2 + i);
        }
        finally { LuaApi.lua_settop(L, baseTop); }
        return results;
    }
}
