using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

internal sealed unsafe partial class ValueMarshaller
{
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
                var factory = classes.DelegateFactory<D>();
                if (factory is null) return LuaErrors.WrongType;
                v = (D)CachedDelegate(L, idx, typeof(D), factory);
                return LuaErrors.Ok;
            default: return LuaErrors.WrongType;
        }
    }

    /// <summary>The delegate of type <paramref name="type"/> for the Lua function at <paramref name="idx"/>:
    /// the one made before for the same function while it lives, else a new one from <paramref name="factory"/>.</summary>
    Delegate CachedDelegate(IntPtr L, int idx, Type type, Delegate factory)
    {
        var key = (LuaApi.lua_topointer(L, idx), type);
        if (delegateCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var handle = NewFunctionHandle(L, idx);
        var made = factory is Func<LuaFunction, Delegate> typed ? typed(handle) : (Delegate)factory.DynamicInvoke(handle)!;
        if (delegateCache.Count >= delegateCacheSweepAt) SweepDelegateCache();
        delegateCache[key] = new WeakReference<Delegate>(made);
        return made;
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
                if (!LuaMarshal.TrySequenceLength(L, idx, out var n)) return LuaErrors.WrongType;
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
                if (!LuaMarshal.TrySequenceLength(L, idx, out var n)) return LuaErrors.WrongType;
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

    /// <summary>
    /// Reads the only argument given for a params array, which may be the array itself: a byte-array
    /// or other array value of <typeparamref name="T"/>[] is that array, and a plain Lua sequence
    /// (an empty table included) whose elements read as <typeparamref name="T"/> is converted into it.
    /// Anything else, a bound class table or a table with other keys among them, is one element.
    /// </summary>
    public int ToParamsOrArray<T>(IntPtr L, int idx, out T[] v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TUserdata when ObjectAt(L, idx) is T[] array:
                v = array;
                return LuaErrors.Ok;
            case LuaApi.TTable when classes.ClassTableType(L, idx) is null && LuaTableShape.IsSequence(L, idx):
                if (ToArray(L, idx, out T[]? sequence) == LuaErrors.Ok) { v = sequence!; return LuaErrors.Ok; }
                break;
        }
        return ToParams(L, idx, out v);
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
