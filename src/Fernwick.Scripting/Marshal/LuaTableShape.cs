using System.Collections;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// How a Lua table fits a collection parameter when overloads compete: a sequence (keys 1..n and
/// nothing else) prefers a list or array, a table with other keys prefers a dictionary, and an
/// empty table fits both but leans to the dictionary. A bound class table is no collection.
/// </summary>
internal static unsafe class LuaTableShape
{
    enum Shape { Empty, Sequence, Keyed }

    const int Preferred = 62, EmptyDictionary = 61, EmptyList = 60, Other = 30;

    /// <summary>The score of the table at <paramref name="idx"/> for a list-like or a dictionary parameter.</summary>
    public static int Score(IntPtr L, int idx, bool dictionary)
    {
        if (LuaVM.TryOf(L)?.Classes.ClassTableType(L, idx) is not null) return 0;
        return Classify(L, idx) switch
        {
            Shape.Empty => dictionary ? EmptyDictionary : EmptyList,
            Shape.Sequence => dictionary ? Other : Preferred,
            _ => dictionary ? Preferred : Other,
        };
    }

    /// <summary>Whether the table at <paramref name="idx"/> is a sequence (keys 1..n and nothing else) or empty.</summary>
    public static bool IsSequence(IntPtr L, int idx) => Classify(L, idx) is Shape.Empty or Shape.Sequence;

    /// <summary>Walks the keys once without allocating.</summary>
    static Shape Classify(IntPtr L, int idx)
    {
        var t = LuaApi.lua_absindex(L, idx);
        var n = LuaApi.lua_rawlen(L, t);
        if (LuaApi.lua_checkstack(L, 2) == 0) return Shape.Keyed;
        var top = LuaApi.lua_gettop(L);
        ulong keys = 0;
        var sequence = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            keys++;
            if (sequence && !(LuaApi.lua_type(L, -2) == LuaApi.TNumber && LuaApi.lua_isinteger(L, -2) != 0 &&
                              LuaApi.lua_tointegerx(L, -2, null) is var k && k >= 1 && (ulong)k <= n))
                sequence = false;
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, top);
        if (keys == 0) return Shape.Empty;
        return sequence && keys == n ? Shape.Sequence : Shape.Keyed;
    }

    /// <summary>Whether a collection parameter type is a dictionary (else list-like).</summary>
    public static bool IsDictionary(Type t)
    {
        if (typeof(IDictionary).IsAssignableFrom(t)) return true;
        foreach (var i in t.IsInterface ? [t, .. t.GetInterfaces()] : t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() is var d &&
                (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
                return true;
        return false;
    }

    /// <summary>Whether a parameter type takes a Lua table as a collection (reflection path).</summary>
    public static bool IsCollection(Type t) =>
        t.IsArray || t.IsGenericType && (IsDictionary(t) || t.GetGenericTypeDefinition() is var d &&
            (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IEnumerable<>) || d == typeof(ICollection<>) ||
             d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>)));
}

/// <summary>Per collection type, whether it is a dictionary; computed once.</summary>
internal static class CollectionKind<T>
{
    public static readonly bool IsDictionary = LuaTableShape.IsDictionary(typeof(T));

    /// <summary>The element type of an array or list-like collection; null for others.</summary>
    public static readonly Type? ElementType = FindElementType(typeof(T));

    static Type? FindElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        foreach (var i in t.IsInterface ? [t, .. t.GetInterfaces()] : t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                return i.GetGenericArguments()[0];
        return null;
    }
}
