using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Conversions between bound value types that scripts use interchangeably: a Vector2 given for a
/// Vector3 parameter gets z = 0, a Vector3 given for a Vector2 drops z. An exact match always
/// scores above a conversion, so an overload for the given type still wins.
/// </summary>
internal static unsafe class ValueConversions
{
    /// <summary>The score of a converted value: below an exact value type, above object.</summary>
    public const int Score = 70;

    sealed record Conversion(int SourceSize, Delegate Typed, Func<nint, object> Boxed, Type Target);

    static readonly Dictionary<(int From, int To), Conversion> Table = Build();

    static Dictionary<(int From, int To), Conversion> Build()
    {
        var table = new Dictionary<(int From, int To), Conversion>();
        Add<Vector2, Vector3>(table, static v => new Vector3(v.x, v.y, 0f));
        Add<Vector3, Vector2>(table, static v => new Vector2(v.x, v.y));
        return table;
    }

    static void Add<TFrom, TTo>(Dictionary<(int From, int To), Conversion> table, Func<TFrom, TTo> convert)
        where TFrom : unmanaged where TTo : unmanaged
    {
        Func<nint, TTo> typed = p => convert(*(TFrom*)p);
        table[(ValueTypeId<TFrom>.Value, ValueTypeId<TTo>.Value)] =
            new Conversion(sizeof(TFrom), typed, p => typed(p), typeof(TTo));
    }

    /// <summary>The value userdata at <paramref name="idx"/> converted to <typeparamref name="T"/>, when a conversion exists.</summary>
    public static bool TryConvert<T>(IntPtr L, int idx, out T value)
    {
        if (Find(L, idx, ValueTypeId<T>.Value) is { } c)
        {
            value = ((Func<nint, T>)c.Typed)((nint)LuaApi.lua_touserdata(L, idx) + LuaUserdata.HeaderSize);
            return true;
        }
        value = default!;
        return false;
    }

    public static bool CanConvert<T>(IntPtr L, int idx) => Find(L, idx, ValueTypeId<T>.Value) is not null;

    /// <summary>The same for a runtime target type (reflection path); null when there is no conversion.</summary>
    public static object? ConvertBoxed(IntPtr L, int idx, Type target)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null || h->Magic != LuaUserdata.ValueMagic) return null;
        foreach (var kv in Table)
            if (kv.Key.From == h->Id && kv.Value.Target == target && Fits(L, idx, kv.Value))
                return kv.Value.Boxed((nint)h + LuaUserdata.HeaderSize);
        return null;
    }

    static Conversion? Find(IntPtr L, int idx, int target)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null || h->Magic != LuaUserdata.ValueMagic) return null;
        return Table.TryGetValue((h->Id, target), out var c) && Fits(L, idx, c) ? c : null;
    }

    static bool Fits(IntPtr L, int idx, Conversion c) =>
        LuaApi.lua_rawlen(L, idx) >= (ulong)(LuaUserdata.HeaderSize + c.SourceSize);
}
