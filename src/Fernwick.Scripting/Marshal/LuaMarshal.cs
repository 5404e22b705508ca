using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Conversions between Lua stack values and CLR primitives, strings, byte strings, enums and
/// inline value types. Readers return one of the <see cref="LuaErrors"/> result codes and never
/// coerce silently: a float with a fraction is not an integer, an out-of-range value is an error,
/// a string is not a number. Used by generated bindings and by the handles.
/// </summary>
public static unsafe partial class LuaMarshal
{
    // --- integers ------------------------------------------------------------------------------

    /// <summary>Reads an integral number within [min, max].</summary>
    static int ReadInteger(IntPtr L, int idx, long min, long max, out long v)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) { v = 0; return LuaErrors.WrongType; }
        int ok;
        v = LuaApi.lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            // A float without an exact 64-bit integer value: a fraction, or simply too large.
            var d = LuaApi.lua_tonumberx(L, idx, null);
            return double.IsFinite(d) && Math.Floor(d) == d ? LuaErrors.OutOfRange : LuaErrors.NotInteger;
        }
        return v < min || v > max ? LuaErrors.OutOfRange : LuaErrors.Ok;
    }

    public static int ToSByte(IntPtr L, int idx, out sbyte v) { var r = ReadInteger(L, idx, sbyte.MinValue, sbyte.MaxValue, out var x); v = (sbyte)x; return r; }
    public static int ToByte(IntPtr L, int idx, out byte v) { var r = ReadInteger(L, idx, byte.MinValue, byte.MaxValue, out var x); v = (byte)x; return r; }
    public static int ToInt16(IntPtr L, int idx, out short v) { var r = ReadInteger(L, idx, short.MinValue, short.MaxValue, out var x); v = (short)x; return r; }
    public static int ToUInt16(IntPtr L, int idx, out ushort v) { var r = ReadInteger(L, idx, ushort.MinValue, ushort.MaxValue, out var x); v = (ushort)x; return r; }
    public static int ToUInt32(IntPtr L, int idx, out uint v) { var r = ReadInteger(L, idx, uint.MinValue, uint.MaxValue, out var x); v = (uint)x; return r; }
    public static int ToInt64(IntPtr L, int idx, out long v) => ReadInteger(L, idx, long.MinValue, long.MaxValue, out v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx, out int v)
    {
        var r = ReadInteger(L, idx, int.MinValue, int.MaxValue, out var x);
        v = (int)x;
        return r;
    }

    /// <summary>Lua integers are signed; values above <see cref="long.MaxValue"/> arrive as floats.</summary>
    public static int ToUInt64(IntPtr L, int idx, out ulong v)
    {
        v = 0;
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) return LuaErrors.WrongType;
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            var x = LuaApi.lua_tointegerx(L, idx, null);
            if (x < 0) return LuaErrors.OutOfRange;
            v = (ulong)x;
            return LuaErrors.Ok;
        }
        var d = LuaApi.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d) || Math.Floor(d) != d) return LuaErrors.NotInteger;
        if (d < 0 || d >= 18446744073709551616.0) return LuaErrors.OutOfRange;
        v = (ulong)d;
        return LuaErrors.Ok;
    }

    /// <summary>A character code, or a string of exactly one UTF-16 unit.</summary>
    public static int ToChar(IntPtr L, int idx, out char v)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.TString)
        {
            var s = ReadString(L, idx);
            v = s.Length == 1 ? s[0] : '\0';
            return s.Length == 1 ? LuaErrors.Ok : LuaErrors.WrongType;
        }
        var r = ReadInteger(L, idx, char.MinValue, char.MaxValue, out var x);
        v = (char)x;
        return r;
    }

    // --- floating point ------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToDouble(IntPtr L, int idx, out double v)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) { v = 0; return LuaErrors.WrongType; }
        v = LuaApi.lua_tonumberx(L, idx, null);
        return LuaErrors.Ok;
    }

    public static int ToSingle(IntPtr L, int idx, out float v)
    {
        var r = ToDouble(L, idx, out var d);
        v = (float)d;
        if (r == LuaErrors.Ok && double.IsFinite(d) && Math.Abs(d) > float.MaxValue) return LuaErrors.OutOfRange;
        return r;
    }

    public static int ToDecimal(IntPtr L, int idx, out decimal v)
    {
        v = 0;
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber) return LuaErrors.WrongType;
        if (LuaApi.lua_isinteger(L, idx) != 0) { v = LuaApi.lua_tointegerx(L, idx, null); return LuaErrors.Ok; }
        var d = LuaApi.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d) || Math.Abs(d) >= 7.9e28) return LuaErrors.OutOfRange;
        v = (decimal)d;
        return LuaErrors.Ok;
    }

    public static int ToBoolean(IntPtr L, int idx, out bool v)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TBoolean) { v = false; return LuaErrors.WrongType; }
        v = LuaApi.lua_toboolean(L, idx) != 0;
        return LuaErrors.Ok;
    }

    public static void PushBoolean(IntPtr L, bool b) => LuaApi.lua_pushboolean(L, b ? 1 : 0);

    /// <summary>Values beyond the signed range travel as floats.</summary>
    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= long.MaxValue) LuaApi.lua_pushinteger(L, (long)v);
        else LuaApi.lua_pushnumber(L, v);
    }

    public static void PushDecimal(IntPtr L, decimal v)
    {
        if (decimal.Truncate(v) == v && v >= long.MinValue && v <= long.MaxValue) LuaApi.lua_pushinteger(L, (long)v);
        else LuaApi.lua_pushnumber(L, (double)v);
    }

    // --- strings and byte strings -----------------------------------------------------------------

    /// <summary>A string (UTF-8), nil as null, or a number in Lua's own text form.</summary>
    public static int ToString(IntPtr L, int idx, out string? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TString: v = ReadString(L, idx); return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            case LuaApi.TNumber:
                LuaApi.lua_pushvalue(L, idx);
                nuint len;
                var p = LuaApi.lua_tolstring(L, -1, &len);
                v = Encoding.UTF8.GetString(p, checked((int)len));
                LuaApi.lua_settop(L, -2);
                return LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    /// <summary>The value at <paramref name="idx"/>, which must be a string.</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring_str(L, idx, &len);
        return len == 0 ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { LuaApi.lua_pushnil(L); return; }
        if (s.Length <= 128)
        {
            var buf = stackalloc byte[128 * 3];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, 128 * 3));
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(s.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>A byte array argument: a byte-array value as itself, a Lua string as its raw bytes,
    /// a sequence of numbers 0..255 element by element; nil as null.</summary>
    public static int ToBytes(IntPtr L, int idx, out byte[]? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TTable:
                return ReadByteSequence(L, idx, out v);
            case LuaApi.TString:
                nuint len;
                var p = LuaApi.lua_tolstring_str(L, idx, &len);
                v = new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
                return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            case LuaApi.TUserdata:
                v = LuaVM.TryOf(L)?.ObjectAt(L, idx) as byte[];
                return v is null ? LuaErrors.WrongType : LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    /// <summary>Longest sequence taken on its length alone; a longer one must hold that many entries.</summary>
    const int TrustedSequenceLength = 4096;

    /// <summary>
    /// The length of the sequence in the table at <paramref name="idx"/>, for a conversion that reads
    /// it element by element into an array of that size. A length is any border of the table, so a
    /// few scattered keys can claim billions of elements: a length beyond what an array holds is
    /// refused, and so is a long one with fewer entries than elements (nothing sized by a claim).
    /// </summary>
    internal static bool TrySequenceLength(IntPtr L, int idx, out int length)
    {
        length = 0;
        var t = LuaApi.lua_absindex(L, idx);
        var n = LuaApi.lua_rawlen(L, t);
        if (n > (ulong)Array.MaxLength) return false;
        if (n > TrustedSequenceLength && !HasEntries(L, t, n)) return false;
        length = (int)n;
        return true;
    }

    static bool HasEntries(IntPtr L, int t, ulong wanted)
    {
        if (LuaApi.lua_checkstack(L, 2) == 0) return false;
        var top = LuaApi.lua_gettop(L);
        ulong count = 0;
        LuaApi.lua_pushnil(L);
        while (count < wanted && LuaApi.lua_next(L, t) != 0)
        {
            count++;
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, top);
        return count >= wanted;
    }

    static int ReadByteSequence(IntPtr L, int idx, out byte[]? v)
    {
        v = null;
        var t = LuaApi.lua_absindex(L, idx);
        if (LuaVM.TryOf(L)?.Classes.ClassTableType(L, t) is not null || LuaApi.lua_checkstack(L, 1) == 0) return LuaErrors.WrongType;
        if (!TrySequenceLength(L, t, out var length)) return LuaErrors.WrongType;
        var bytes = new byte[length];
        for (var i = 0; i < bytes.Length; i++)
        {
            LuaApi.lua_rawgeti(L, t, i + 1);
            var r = ToByte(L, -1, out bytes[i]);
            LuaApi.lua_settop(L, -2);
            if (r != LuaErrors.Ok) return LuaErrors.WrongType;
        }
        v = bytes;
        return LuaErrors.Ok;
    }

    /// <summary>Whether the string at <paramref name="idx"/> is valid UTF-8 text (else it is raw bytes).</summary>
    public static bool IsUtf8(IntPtr L, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring_str(L, idx, &len);
        return Utf8.IsValid(new ReadOnlySpan<byte>(p, checked((int)len)));
    }

    public static int ToByteBuffer(IntPtr L, int idx, out LuaByteBuffer v)
    {
        var r = ToBytes(L, idx, out var bytes);
        v = new LuaByteBuffer(bytes ?? []);
        return r;
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) LuaApi.lua_pushnil(L);
        else PushBytes(L, bytes.AsSpan());
    }

    public static void PushByteBuffer(IntPtr L, LuaByteBuffer buffer) => PushBytes(L, buffer.buffer);

    // --- enums -----------------------------------------------------------------------------------

    /// <summary>An enum from its integer value (range-checked against the underlying type) or its name.</summary>
    public static int ToEnum<T>(IntPtr L, int idx, out T v) where T : struct, Enum
    {
        v = default;
        var t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString)
        {
            var name = ReadString(L, idx);
            return EnumInfo<T>.TryParseName(name, out v) ? LuaErrors.Ok : LuaErrors.UnknownName;
        }
        if (EnumInfo<T>.Unsigned64)
        {
            var r64 = ToUInt64(L, idx, out var u);
            v = Unsafe.As<ulong, T>(ref u);
            return r64;
        }
        var r = ReadInteger(L, idx, EnumInfo<T>.Min, EnumInfo<T>.Max, out var x);
        v = Unsafe.As<long, T>(ref x);
        return r;
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum
    {
        if (EnumInfo<T>.Unsigned64) PushUInt64(L, Unsafe.As<T, ulong>(ref v));
        else LuaApi.lua_pushinteger(L, EnumInfo<T>.ToInt64(v));
    }

    // --- inline value types ------------------------------------------------------------------------

    /// <summary>The value inside a value userdata of type <typeparamref name="T"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* StructPtr<T>(IntPtr L, int idx) where T : unmanaged
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserdata) return null;
        if (LuaApi.lua_rawlen(L, idx) < (ulong)(LuaUserdata.HeaderSize + sizeof(T))) return null;
        var h = (UserdataHeader*)LuaApi.lua_touserdata(L, idx);
        if (h->Magic != LuaUserdata.ValueMagic || h->Id != ValueTypeId<T>.Value) return null;
        return (T*)((byte*)h + LuaUserdata.HeaderSize);
    }

    /// <summary>A value of type <typeparamref name="T"/>, or of a type that converts to it (Vector2 to Vector3, say).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToStruct<T>(IntPtr L, int idx, out T v) where T : unmanaged
    {
        var p = StructPtr<T>(L, idx);
        if (p == null) return ToConvertedStruct(L, idx, out v);
        v = *p;
        return LuaErrors.Ok;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ToConvertedStruct<T>(IntPtr L, int idx, out T v) where T : unmanaged =>
        ValueConversions.TryConvert(L, idx, out v) ? LuaErrors.Ok : LuaErrors.WrongType;
}
