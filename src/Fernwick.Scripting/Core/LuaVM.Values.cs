using System.Runtime.CompilerServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

public sealed unsafe partial class LuaVM
{
    static readonly object BoxedTrue = true, BoxedFalse = false;

    internal void PushTraceback(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, msghRef);
    internal void PushGetter(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, getRef);
    internal void PushSetter(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, setRef);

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
            for (var i = 0; i < n; i++) results[i] = ToAny(L, baseTop + 2 + i);
        }
        finally { LuaApi.lua_settop(L, baseTop); }
        return results;
    }

    /// <summary>A Lua value as a CLR object: integers as long, floats as double, strings, booleans,
    /// tables and functions as handles, userdata as their object or a boxed value.</summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, idx) != 0 ? BoxedTrue : BoxedFalse;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, idx) != 0 ? (object)LuaApi.lua_tointegerx(L, idx, null) : LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString: return LuaMarshal.ReadString(L, idx);
            case LuaApi.TTable: return NewTableHandle(L, idx);
            case LuaApi.TFunction: return NewFunctionHandle(L, idx);
            case LuaApi.TUserdata: return ObjectAt(L, idx) ?? BoxedValueAt(L, idx);
            case LuaApi.TLightUserdata: return LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Reader shape of <see cref="ToAny(IntPtr, int)"/> for generated code: never fails.</summary>
    public int ToAny(IntPtr L, int idx, out object? v)
    {
        v = ToAny(L, idx);
        return LuaErrors.Ok;
    }

    /// <summary>A table or function argument as a handle (nil as null).</summary>
    public int ToReference(IntPtr L, int idx, out LuaReference? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TFunction: v = NewFunctionHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TTable: v = NewTableHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    static int NewRef(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    internal LuaFunction NewFunctionHandle(IntPtr L, int idx) => new(this, NewRef(L, idx), LuaApi.lua_topointer(L, idx));
    internal LuaTable NewTableHandle(IntPtr L, int idx) => new(this, NewRef(L, idx), LuaApi.lua_topointer(L, idx));

    /// <summary>A handle on the value on top of the stack, which is popped.</summary>
    internal LuaFunction PopFunctionHandle(IntPtr L)
    {
        var identity = LuaApi.lua_topointer(L, -1);
        return new(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex), identity);
    }

    internal LuaTable PopTableHandle(IntPtr L)
    {
        var identity = LuaApi.lua_topointer(L, -1);
        return new(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex), identity);
    }

    /// <summary>Pushes any CLR value by its runtime type (see <see cref="ToAny"/> for the mapping).</summary>
    public void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaMarshal.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushinteger(L, i); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long l: LuaApi.lua_pushinteger(L, l); return;
            case LuaReference r: PushReference(L, r); return;
            case byte[] bytes: LuaMarshal.PushBytes(L, bytes); return;
            case LuaByteBuffer buffer: LuaMarshal.PushByteBuffer(L, buffer); return;
            case short v: LuaApi.lua_pushinteger(L, v); return;
            case byte v: LuaApi.lua_pushinteger(L, v); return;
            case sbyte v: LuaApi.lua_pushinteger(L, v); return;
            case ushort v: LuaApi.lua_pushinteger(L, v); return;
            case uint v: LuaApi.lua_pushinteger(L, v); return;
            case ulong v: LuaMarshal.PushUInt64(L, v); return;
            case decimal v: LuaMarshal.PushDecimal(L, v); return;
            case char ch: LuaMarshal.PushString(L, ch.ToString()); return;
            case Enum e:
                if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) LuaMarshal.PushUInt64(L, Convert.ToUInt64(e));
                else LuaApi.lua_pushinteger(L, Convert.ToInt64(e));
                return;
        }
        if (o.GetType().IsValueType && classesByType.TryGetValue(o.GetType(), out var c) && c.PushBoxed is not null)
        {
            c.PushBoxed(this, L, o);
            return;
        }
        PushObject(L, o);
    }

    /// <summary>Pushes a function or table handle of this VM.</summary>
    public void PushReference(IntPtr L, LuaReference? r)
    {
        if (r is null) { LuaApi.lua_pushnil(L); return; }
        if (r.VM != this) throw new ArgumentException("The Lua handle belongs to another VM.");
        if (!r.TryPush(this, L)) throw new ObjectDisposedException(r.GetType().Name, "The Lua handle has been released.");
    }

    /// <summary>Reads a value as <typeparamref name="T"/> without boxing for primitives, strings,
    /// handles and bound value types.</summary>
    public bool TryRead<T>(IntPtr L, int idx, out T value)
    {
        int r;
        if (typeof(T) == typeof(double)) { r = LuaMarshal.ToDouble(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(float)) { r = LuaMarshal.ToSingle(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(int)) { r = LuaMarshal.ToInt32(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(long)) { r = LuaMarshal.ToInt64(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(bool)) { r = LuaMarshal.ToBoolean(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(short)) { r = LuaMarshal.ToInt16(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(ushort)) { r = LuaMarshal.ToUInt16(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(byte)) { r = LuaMarshal.ToByte(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(sbyte)) { r = LuaMarshal.ToSByte(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(uint)) { r = LuaMarshal.ToUInt32(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(ulong)) { r = LuaMarshal.ToUInt64(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(char)) { r = LuaMarshal.ToChar(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(decimal)) { r = LuaMarshal.ToDecimal(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(LuaByteBuffer)) { r = LuaMarshal.ToByteBuffer(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T).IsValueType && !typeof(T).IsEnum && !typeof(T).IsPrimitive && default(T) is not null)
        {
            var h = LuaUserdata.Header(L, idx);
            if (h != null && h->Magic == LuaUserdata.ValueMagic && h->Id == ValueTypeId<T>.Value)
            {
                value = Unsafe.Read<T>((byte*)h + LuaUserdata.HeaderSize);
                return true;
            }
        }
        if (typeof(T) == typeof(string)) { r = LuaMarshal.ToString(L, idx, out var v); value = (T)(object)v!; return r == 0; }
        if (typeof(T) == typeof(object)) { value = (T)ToAny(L, idx)!; return true; }
        if (ReadAs(L, idx, typeof(T), out var o) == LuaErrors.Ok && (o is T || (o is null && default(T) is null)))
        {
            value = (T)o!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Pushes a value of static type <typeparamref name="T"/> without boxing for
    /// primitives, strings, handles and bound value types.</summary>
    public void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(short)) { LuaApi.lua_pushinteger(L, (short)(object)value!); return; }
        if (typeof(T) == typeof(ushort)) { LuaApi.lua_pushinteger(L, (ushort)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { LuaApi.lua_pushinteger(L, (byte)(object)value!); return; }
        if (typeof(T) == typeof(sbyte)) { LuaApi.lua_pushinteger(L, (sbyte)(object)value!); return; }
        if (typeof(T) == typeof(uint)) { LuaApi.lua_pushinteger(L, (uint)(object)value!); return; }
        if (typeof(T) == typeof(ulong)) { LuaMarshal.PushUInt64(L, (ulong)(object)value!); return; }
        if (typeof(T) == typeof(LuaByteBuffer)) { LuaMarshal.PushByteBuffer(L, (LuaByteBuffer)(object)value!); return; }
        if (typeof(T).IsValueType && !typeof(T).IsEnum && !typeof(T).IsPrimitive && default(T) is not null)
        {
            var c = ValueClass(ValueTypeId<T>.Value);
            if (c is not null)
            {
                var p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(LuaUserdata.HeaderSize + Unsafe.SizeOf<T>()), 0);
                ((UserdataHeader*)p)->Magic = LuaUserdata.ValueMagic;
                ((UserdataHeader*)p)->Id = ValueTypeId<T>.Value;
                Unsafe.Write(p + LuaUserdata.HeaderSize, value);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
                LuaApi.lua_setmetatable(L, -2);
                return;
            }
        }
        if (typeof(T) == typeof(string)) { LuaMarshal.PushString(L, (string?)(object?)value); return; }
        PushAny(L, value);
    }

    // --- handles, delegates and collections for generated code ------------------------------------

    /// <summary>A Lua function argument as a new handle (nil as null).</summary>
    public int ToFunction(IntPtr L, int idx, out LuaFunction? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TFunction: v = NewFunctionHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    /// <summary>A Lua table argument as a new handle (nil as null).</summary>
    public int ToTable(IntPtr L, int idx, out LuaTable? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TTable: v = NewTableHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    readonly Dictionary<(nint, Type), WeakReference<Delegate>> delegateCache = new();
    int delegateCacheSweepAt = 64;

    /// <summary>A Lua function argument as a delegate. The same function gives the same delegate
    /// while that delegate lives, so a listener added from Lua can be removed from Lua.</summary>
    public int ToDelegate<D>(IntPtr L, int idx, out D? v) where D : Delegate
    {
        v = null;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil: case LuaApi.TNone: return LuaErrors.Ok;
            case LuaApi.TUserdata:
                v = ObjectAt(L, idx) as D;
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            case LuaApi.TFunction:
                var factory = DelegateFactory<D>();
                if (factory is null) return LuaErrors.WrongType;
                var key = (LuaApi.lua_topointer(L, idx), typeof(D));
                if (delegateCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
                {
                    v = (D)existing;
                    return LuaErrors.Ok;
                }
                v = factory(NewFunctionHandle(L, idx));
                if (delegateCache.Count >= delegateCacheSweepAt) SweepDelegateCache();
                delegateCache[key] = new WeakReference<Delegate>(v);
                return LuaErrors.Ok;
            default: return LuaErrors.WrongType;
        }
    }

    void SweepDelegateCache()
    {
        foreach (var kv in delegateCache)
            if (!kv.Value.TryGetTarget(out _)) delegateCache.Remove(kv.Key);
        delegateCacheSweepAt = Math.Max(64, delegateCache.Count * 2);
    }

    /// <summary>An array argument: an array handle, or a Lua sequence converted element by element.</summary>
    public int ToArray<T>(IntPtr L, int idx, out T[]? v)
    {
        v = null;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil: case LuaApi.TNone: return LuaErrors.Ok;
            case LuaApi.TUserdata:
                v = ObjectAt(L, idx) as T[];
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            case LuaApi.TTable:
                var n = (int)LuaApi.lua_rawlen(L, idx);
                var a = new T[n];
                if (!ReadSequence(L, idx, n, a.AsSpan())) return LuaErrors.WrongType;
                v = a;
                return LuaErrors.Ok;
            default: return LuaErrors.WrongType;
        }
    }

    /// <summary>A list argument of type <typeparamref name="TList"/> (List&lt;T&gt; or an interface it
    /// implements): a handle to such a list, or a Lua sequence converted into a new List&lt;T&gt;.</summary>
    public int ToList<TList, T>(IntPtr L, int idx, out TList? v) where TList : class, IEnumerable<T>
    {
        v = null;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil: case LuaApi.TNone: return LuaErrors.Ok;
            case LuaApi.TUserdata:
                v = ObjectAt(L, idx) as TList;
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            case LuaApi.TTable:
                var n = (int)LuaApi.lua_rawlen(L, idx);
                var a = new T[n];
                if (!ReadSequence(L, idx, n, a.AsSpan())) return LuaErrors.WrongType;
                v = new List<T>(a) as TList;
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            default: return LuaErrors.WrongType;
        }
    }

    /// <summary>A dictionary argument: a handle to one, or a Lua table converted pair by pair.</summary>
    public int ToDictionary<TDict, K, V>(IntPtr L, int idx, out TDict? v) where TDict : class where K : notnull
    {
        v = null;
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil: case LuaApi.TNone: return LuaErrors.Ok;
            case LuaApi.TUserdata:
                v = ObjectAt(L, idx) as TDict;
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            case LuaApi.TTable:
                var d = new Dictionary<K, V>();
                var t = LuaApi.lua_absindex(L, idx);
                var top = LuaApi.lua_gettop(L);
                if (LuaApi.lua_checkstack(L, 3) == 0) return LuaErrors.WrongType;
                LuaApi.lua_pushnil(L);
                while (LuaApi.lua_next(L, t) != 0)
                {
                    if (!TryRead(L, -2, out K key) || !TryRead(L, -1, out V value))
                    {
                        LuaApi.lua_settop(L, top);
                        return LuaErrors.WrongType;
                    }
                    d[key] = value;
                    LuaApi.lua_settop(L, -2);
                }
                v = d as TDict;
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            default: return LuaErrors.WrongType;
        }
    }

    bool ReadSequence<T>(IntPtr L, int idx, int n, Span<T> into)
    {
        var t = LuaApi.lua_absindex(L, idx);
        if (LuaApi.lua_checkstack(L, 2) == 0) return false;
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, t, i + 1);
            var ok = TryRead(L, -1, out into[i]);
            LuaApi.lua_settop(L, -2);
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Collects the arguments from <paramref name="first"/> on into a params array.</summary>
    public int ToParams<T>(IntPtr L, int first, out T[] v)
    {
        var top = LuaApi.lua_gettop(L);
        var n = Math.Max(0, top - first + 1);
        v = n == 0 ? [] : new T[n];
        for (var i = 0; i < n; i++)
            if (!TryRead(L, first + i, out v[i])) return LuaErrors.WrongType;
        return LuaErrors.Ok;
    }
}
