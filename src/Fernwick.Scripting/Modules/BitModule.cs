namespace Fernwick.Scripting.Modules;

/// <summary>
/// The <c>bit</c> module: 32-bit bit operations with the classic bit-operation library's API. Every
/// argument is taken modulo 2^32 and every result is a signed 32-bit value, returned as a Lua integer.
/// </summary>
public static unsafe class BitModule
{
    public const string ModuleName = "bit";

    private static readonly (string Name, ModuleFunction Function)[] Functions =
    [
        ("tobit", new("tobit", l => Unary(l, "tobit", b => b))),
        ("bnot", new("bnot", l => Unary(l, "bnot", b => ~b))),
        ("band", new("band", l => Fold(l, "band", static (a, b) => a & b))),
        ("bor", new("bor", l => Fold(l, "bor", static (a, b) => a | b))),
        ("bxor", new("bxor", l => Fold(l, "bxor", static (a, b) => a ^ b))),
        ("lshift", new("lshift", l => Shift(l, "lshift", static (b, n) => b << n))),
        ("rshift", new("rshift", l => Shift(l, "rshift", static (b, n) => b >> n))),
        ("arshift", new("arshift", l => Shift(l, "arshift", static (b, n) => (uint)((int)b >> n)))),
        ("rol", new("rol", l => Shift(l, "rol", static (b, n) => (b << n) | (b >> (32 - n))))),
        ("ror", new("ror", l => Shift(l, "ror", static (b, n) => (b >> n) | (b << (32 - n))))),
        ("bswap", new("bswap", l => Unary(l, "bswap", System.Buffers.Binary.BinaryPrimitives.ReverseEndianness))),
        ("tohex", new("tohex", ToHex)),
    ];

    /// <summary>
    /// Registers <c>bit</c> for <c>require</c> and also as the global <c>bit</c>: the original library
    /// sets no global, but game scripts commonly call <c>bit.band</c> without requiring it first.
    /// </summary>
    public static void Open(KeraLua.Lua lua)
    {
        LuaCalls.Install(lua);
        IntPtr l = lua.Handle;
        NativeLua.lua_createtable(l, 0, Functions.Length);
        foreach (var (name, function) in Functions)
        {
            LuaCalls.PushWrapped(l, function, singleResult: true);
            lua.SetField(-2, name);
        }
        LuaCalls.RegisterModule(lua, ModuleName);
        lua.SetGlobal(ModuleName);
    }

    /// <summary>
    /// Converts argument <paramref name="index"/> to 32 bits. Integers (and numbers or numeric strings
    /// with an exact integer value) wrap modulo 2^32; other numbers are rounded to the nearest integer
    /// (ties to even) by the add-2^52+2^51 trick of the original library, whose low 32 bits are taken.
    /// </summary>
    internal static bool TryArgument(IntPtr l, int index, out uint bits)
    {
        int isNumber;
        long integer = NativeLua.lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0)
        {
            bits = (uint)integer;
            return true;
        }
        double number = NativeLua.lua_tonumberx(l, index, &isNumber);
        if (isNumber != 0)
        {
            bits = FromDouble(number);
            return true;
        }
        bits = 0;
        return false;
    }

    internal static uint FromDouble(double number) =>
        (uint)BitConverter.DoubleToInt64Bits(number + 6755399441055744.0);

    private static int Return(IntPtr l, uint bits)
    {
        NativeLua.lua_pushinteger(l, (int)bits);
        return 1;
    }

    private static int NumberExpected(IntPtr l, int index, string function) =>
        LuaCalls.ArgError(l, index, function, LuaCalls.TypeErrorDetail(l, index, "number"));

    private static int Unary(IntPtr l, string function, Func<uint, uint> op) =>
        TryArgument(l, 1, out uint b) ? Return(l, op(b)) : NumberExpected(l, 1, function);

    private static int Fold(IntPtr l, string function, Func<uint, uint, uint> op)
    {
        if (!TryArgument(l, 1, out uint result)) return NumberExpected(l, 1, function);
        for (int i = NativeLua.lua_gettop(l); i > 1; i--)
        {
            if (!TryArgument(l, i, out uint b)) return NumberExpected(l, i, function);
            result = op(result, b);
        }
        return Return(l, result);
    }

    private static int Shift(IntPtr l, string function, Func<uint, int, uint> op)
    {
        if (!TryArgument(l, 1, out uint b)) return NumberExpected(l, 1, function);
        if (!TryArgument(l, 2, out uint n)) return NumberExpected(l, 2, function);
        return Return(l, op(b, (int)(n & 31)));
    }

    private static int ToHex(IntPtr l)
    {
        if (!TryArgument(l, 1, out uint b)) return NumberExpected(l, 1, "tohex");
        uint count = 8;
        if (NativeLua.lua_type(l, 2) != NativeLua.TypeNone)
        {
            if (!TryArgument(l, 2, out count)) return NumberExpected(l, 2, "tohex");
        }
        ReadOnlySpan<byte> digits = "0123456789abcdef"u8;
        if ((int)count < 0)
        {
            // A negative count asks for upper-case digits. The magnitude is taken unsigned, so the
            // most negative count (whose negation overflows an int) is 2^31 and clamps like any other.
            count = 0u - count;
            digits = "0123456789ABCDEF"u8;
        }
        int n = (int)Math.Min(count, 8u);
        byte* text = stackalloc byte[8];
        for (int i = n - 1; i >= 0; i--)
        {
            text[i] = digits[(int)(b & 15)];
            b >>= 4;
        }
        NativeLua.lua_pushlstring(l, text, (nuint)n);
        return 1;
    }
}
