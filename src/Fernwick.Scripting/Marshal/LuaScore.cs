using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// How well one Lua argument fits one parameter type, for choosing between overloads of the same
/// arity: 0 rejects the overload, higher is better; the overload with the highest sum wins, and
/// a tie between the best is an ambiguous call. Exact Lua types beat conversions (an integer
/// prefers int to double, a float prefers double to int), a more derived class beats its base,
/// anything beats object.
/// </summary>
public static unsafe class LuaScore
{
    public const int Nil = 10;

    public static bool IsNil(IntPtr L, int idx) => LuaApi.lua_type(L, idx) <= LuaApi.TNil;

    /// <summary>Whether one of the <paramref name="n"/> arguments from <paramref name="first"/> on is
    /// nil. A tie with a nil among the arguments is no ambiguity: nil fits every reference form
    /// equally, so the first declared form that accepts it is taken.</summary>
    public static bool AnyNil(IntPtr L, int first, int n)
    {
        for (var i = 0; i < n; i++)
            if (LuaApi.lua_type(L, first + i) <= LuaApi.TNil) return true;
        return false;
    }

    static int Integer(IntPtr L, int idx, int rank, long min, long max)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) return 0;
        int ok;
        var v = LuaApi.lua_tointegerx(L, idx, &ok);
        if (ok == 0 || v < min || v > max) return 0;
        return LuaApi.lua_isinteger(L, idx) != 0 ? rank : rank - 40;
    }

    public static int SByte(IntPtr L, int idx) => Integer(L, idx, 85, sbyte.MinValue, sbyte.MaxValue);
    public static int Byte(IntPtr L, int idx) => Integer(L, idx, 81, byte.MinValue, byte.MaxValue);
    public static int Int16(IntPtr L, int idx) => Integer(L, idx, 86, short.MinValue, short.MaxValue);
    public static int UInt16(IntPtr L, int idx) => Integer(L, idx, 82, ushort.MinValue, ushort.MaxValue);
    public static int Int32(IntPtr L, int idx) => Integer(L, idx, 90, int.MinValue, int.MaxValue);
    public static int UInt32(IntPtr L, int idx) => Integer(L, idx, 84, uint.MinValue, uint.MaxValue);
    public static int Int64(IntPtr L, int idx) => Integer(L, idx, 88, long.MinValue, long.MaxValue);
    public static int UInt64(IntPtr L, int idx) => LuaMarshal.ToUInt64(L, idx, out _) == 0 ? (LuaApi.lua_isinteger(L, idx) != 0 ? 83 : 43) : 0;

    public static int Char(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.TString
            ? (LuaApi.lua_rawlen(L, idx) >= 1 && LuaMarshal.ToChar(L, idx, out _) == 0 ? 60 : 0)
            : Integer(L, idx, 80, char.MinValue, char.MaxValue);

    static int Float(IntPtr L, int idx, int rank)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) return 0;
        return LuaApi.lua_isinteger(L, idx) != 0 ? rank - 30 : rank;
    }

    public static int Double(IntPtr L, int idx) => Float(L, idx, 90);
    public static int Single(IntPtr L, int idx) => LuaMarshal.ToSingle(L, idx, out _) == 0 ? Float(L, idx, 89) : 0;
    public static int Decimal(IntPtr L, int idx) => LuaMarshal.ToDecimal(L, idx, out _) == 0 ? Float(L, idx, 88) : 0;

    public static int Boolean(IntPtr L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TBoolean ? 90 : 0;

    /// <summary>A number converts to a string, but object (which takes it as it is) beats that. A
    /// string that is not valid UTF-8 is raw bytes: a byte-array parameter beats text for it.</summary>
    public static int String(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TString => LuaMarshal.IsUtf8(L, idx) ? 90 : 80,
        LuaApi.TNumber => 3,
        LuaApi.TNil or LuaApi.TNone => Nil,
        _ => 0,
    };

    /// <summary>Byte arrays and byte buffers: a byte-array value, a raw string (below text when the
    /// string is valid UTF-8, above it when not), or a sequence of byte numbers.</summary>
    public static int Bytes(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TString => 85,
        LuaApi.TNil or LuaApi.TNone => Nil,
        LuaApi.TUserdata => LuaVM.TryOf(L)?.ObjectAt(L, idx) is byte[] ? 90 : 0,
        LuaApi.TTable => LuaMarshal.ToBytes(L, idx, out _) == LuaErrors.Ok ? LuaTableShape.Score(L, idx, dictionary: false) : 0,
        _ => 0,
    };

    public static int Table(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TTable => 90,
        LuaApi.TNil or LuaApi.TNone => Nil,
        _ => 0,
    };

    public static int Function(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TFunction => 90,
        LuaApi.TNil or LuaApi.TNone => Nil,
        _ => 0,
    };

    /// <summary>Table or function handle parameters typed as the common base.</summary>
    public static int Reference(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TTable or LuaApi.TFunction => 80,
        LuaApi.TNil or LuaApi.TNone => Nil,
        _ => 0,
    };

    /// <summary>object parameters take anything, last.</summary>
    public static int Any(IntPtr L, int idx) => 5;

    public static int Enum<T>(IntPtr L, int idx) where T : struct, System.Enum =>
        LuaMarshal.ToEnum<T>(L, idx, out _) == 0 ? 70 : 0;

    /// <summary>A bound value type; a value of a type that converts to it scores lower.</summary>
    public static int Struct<T>(IntPtr L, int idx) where T : unmanaged =>
        LuaMarshal.StructPtr<T>(L, idx) != null ? 90 : ValueConversions.CanConvert<T>(L, idx) ? ValueConversions.Score : 0;

    /// <summary>A class parameter; <paramref name="depth"/> (its number of base classes) makes the
    /// most derived matching parameter win.</summary>
    public static int Object<T>(IntPtr L, int idx, int depth) where T : class
    {
        var t = LuaApi.lua_type(L, idx);
        if (t is LuaApi.TNil or LuaApi.TNone) return Nil;
        if (t != LuaApi.TUserdata && !(t == LuaApi.TTable && typeof(T) == typeof(Type))) return 0;
        var vm = LuaVM.TryOf(L);
        if (vm is null) return 0;
        return vm.ToObject<T>(L, idx, out _) == 0 ? 50 + Math.Min(depth, 39) : 0;
    }

    public static int Delegate<D>(IntPtr L, int idx) where D : System.Delegate => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TFunction => 80,
        LuaApi.TNil or LuaApi.TNone => Nil,
        LuaApi.TUserdata => LuaVM.TryOf(L)?.ObjectAt(L, idx) is D ? 90 : 0,
        _ => 0,
    };

    /// <summary>Any other type, through the general conversion.</summary>
    public static int Value<T>(IntPtr L, int idx) =>
        LuaVM.TryOf(L) is { } vm && vm.TryRead<T>(L, idx, out _) ? 60 : 0;

    /// <summary>Arrays, lists and dictionaries: a handle of the type, or a Lua table by its shape
    /// (see <see cref="LuaTableShape"/>).</summary>
    public static int Collection<TCollection>(IntPtr L, int idx) where TCollection : class => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TTable => TableScore<TCollection>(L, idx),
        LuaApi.TNil or LuaApi.TNone => Nil,
        LuaApi.TUserdata => LuaVM.TryOf(L)?.ObjectAt(L, idx) is TCollection ? 90 : 0,
        _ => 0,
    };

    /// <summary>A table by its shape; a sequence also by its first element, so that overloads
    /// taking lists of different element types (strings, sprites, options) are told apart.</summary>
    static int TableScore<TCollection>(IntPtr L, int idx) where TCollection : class
    {
        var score = LuaTableShape.Score(L, idx, CollectionKind<TCollection>.IsDictionary);
        if (score == 0 || CollectionKind<TCollection>.IsDictionary || CollectionKind<TCollection>.ElementType is not { } element)
            return score;
        return FirstElementFits(L, idx, element) ? score : 0;
    }

    static bool FirstElementFits(IntPtr L, int idx, Type element)
    {
        if (element == typeof(object) || LuaVM.TryOf(L) is not { } vm || LuaApi.lua_checkstack(L, 1) == 0) return true;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.lua_absindex(L, idx), 1);
            return LuaApi.lua_type(L, -1) <= LuaApi.TNil || vm.Values.ReadAs(L, -1, element, out _) == 0;
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The same rules for a runtime type (reflection-backed members).</summary>
    internal static int Dynamic(LuaVM vm, IntPtr L, int idx, Type t)
    {
        var lt = LuaApi.lua_type(L, idx);
        if (t == typeof(object)) return 5;
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            if (lt <= LuaApi.TNil) return Nil;
            t = inner;
        }
        if (t.IsEnum) return vm.Values.ReadAs(L, idx, t, out _) == 0 ? 70 : 0;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return Boolean(L, idx);
            case TypeCode.SByte: return SByte(L, idx);
            case TypeCode.Byte: return Byte(L, idx);
            case TypeCode.Int16: return Int16(L, idx);
            case TypeCode.UInt16: return UInt16(L, idx);
            case TypeCode.Int32: return Int32(L, idx);
            case TypeCode.UInt32: return UInt32(L, idx);
            case TypeCode.Int64: return Int64(L, idx);
            case TypeCode.UInt64: return UInt64(L, idx);
            case TypeCode.Single: return Single(L, idx);
            case TypeCode.Double: return Double(L, idx);
            case TypeCode.Decimal: return Decimal(L, idx);
            case TypeCode.Char: return Char(L, idx);
            case TypeCode.String: return String(L, idx);
        }
        if (t == typeof(byte[]) || t == typeof(LuaByteBuffer)) return Bytes(L, idx);
        if (t == typeof(LuaTable)) return Table(L, idx);
        if (t == typeof(LuaFunction)) return Function(L, idx);
        if (t == typeof(LuaReference)) return Reference(L, idx);
        if (lt <= LuaApi.TNil) return t.IsValueType ? 0 : Nil;
        if (typeof(System.Delegate).IsAssignableFrom(t) && lt == LuaApi.TFunction) return vm.Classes.DelegateFactory(t) is null ? 0 : 80;
        if (lt == LuaApi.TTable && t.IsAssignableFrom(typeof(Type)) && vm.Classes.ClassTableType(L, idx) is not null) return 50 + TypeDepth(t);
        if (lt == LuaApi.TTable && LuaTableShape.IsCollection(t))
            return vm.Values.ReadAs(L, idx, t, out _) == 0 ? LuaTableShape.Score(L, idx, LuaTableShape.IsDictionary(t)) : 0;
        if (lt == LuaApi.TTable) return vm.Values.ReadAs(L, idx, t, out _) == 0 ? 60 : 0;
        if (lt != LuaApi.TUserdata) return 0;
        var o = vm.ObjectAt(L, idx) ?? vm.Values.BoxedValueAt(L, idx);
        if (o is not null && t.IsValueType && !t.IsInstanceOfType(o))
            return ValueConversions.ConvertBoxed(L, idx, t) is not null ? ValueConversions.Score : 0;
        if (o is null || !t.IsInstanceOfType(o)) return 0;
        if (t.IsValueType) return 90;
        if (t.IsInterface) return 45;
        return 50 + TypeDepth(t);
    }

    static int TypeDepth(Type t)
    {
        var depth = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
        return Math.Min(depth, 39);
    }
}
