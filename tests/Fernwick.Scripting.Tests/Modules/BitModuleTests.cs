/*
 * Runs small Lua chunks against the global `bit` table and checks what comes back. The value
 * theories put an expression into a chunk through `Eval` and compare the result as text, while the
 * error theory reads the message from `Error`. The last two tests keep their checks inside Lua as
 * asserts and go through `Run`. Together they fix three rules: arguments are reduced modulo 2^32,
 * numeric results are signed 32-bit integers, and a bad argument is reported with its position,
 * function and type.
 */
namespace Fernwick.Scripting.Tests.Modules;

public sealed class BitModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row starts with a fresh
    /// Lua state and sees no globals or `package.loaded` changes left by another.
    /// </summary>
    private readonly LuaModuleState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Arguments wrap modulo 2^32 and are then read as signed: 0x7fffffff + 1 is 2^31 and gives
    /// -2147483648. Fractions round to the nearest integer with ties to even, so 1.5 and 2.5 both
    /// give 2. Counts wrap modulo 32: `lshift(1, 40)` shifts by 8, and `ror` by -4 turns right by
    /// 28, which equals left by 4.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234)]
    [InlineData("bit.tobit(-1)", -1)]
    [InlineData("bit.tobit(0x7fffffff + 1)", -2147483648)]
    [InlineData("bit.tobit(1.5)", 2)]
    [InlineData("bit.tobit(2.5)", 2)]
    [InlineData("bit.tobit(-1.5)", -2)]
    [InlineData("bit.tobit(0.4)", 0)]
    [InlineData("bit.tobit(\"10\")", 10)]
    [InlineData("bit.tobit(\"0x10\")", 16)]
    [InlineData("bit.tobit(math.mininteger + 5)", 5)]
    [InlineData("bit.bnot(0)", -1)]
    [InlineData("bit.bnot(0x12345678)", -305419897)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78)]
    [InlineData("bit.band(-1)", -1)]
    [InlineData("bit.band(0xff, 0xf0f, 0xf00f)", 0xf)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15)]
    [InlineData("bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 0x0ff00ff0)]
    [InlineData("bit.bxor(1)", 1)]
    [InlineData("bit.lshift(1, 0)", 1)]
    [InlineData("bit.lshift(1, 8)", 256)]
    [InlineData("bit.lshift(1, 31)", -2147483648)]
    [InlineData("bit.lshift(1, 40)", 256)]
    [InlineData("bit.lshift(0x87654321, 12)", 0x54321000)]
    [InlineData("bit.rshift(256, 8)", 1)]
    [InlineData("bit.rshift(-256, 8)", 16777215)]
    [InlineData("bit.rshift(0x87654321, 12)", 0x00087654)]
    [InlineData("bit.arshift(-256, 8)", -1)]
    [InlineData("bit.arshift(0x87654321, 12)", -493996)]
    [InlineData("bit.arshift(256, 8)", 1)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123)]
    [InlineData("bit.rol(0x12345678, 0)", 0x12345678)]
    [InlineData("bit.rol(0x12345678, 32)", 0x12345678)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345)]
    [InlineData("bit.ror(0x12345678, -4)", 0x23456781)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412)]
    [InlineData("bit.bswap(0x78563412)", 0x12345678)]
    [InlineData("bit.bswap(0xff)", -16777216)]
    public void Operations_give_signed_32_bit_integers(string expression, long expected)
    {
        // The `math.type` check tells an integer from a float of the same value, such as 256 from
        // 256.0, before the result becomes text.
        string? result = _lua.Eval($"""
            local v = {expression}
            assert(math.type(v) == "integer", "not an integer: " .. tostring(v))
            return v
            """);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), result);
    }

    /// <summary>
    /// The sign of the count picks the letter case and its magnitude the number of digits, so -6
    /// gives ABCDEF. Digits are kept from the low end: four digits of 0x87654321 leave 4321. The
    /// low 32 bits of `math.mininteger` are zero, hence the empty text.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(0xffffffff)", "ffffffff")]
    [InlineData("bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 4)", "4321")]
    [InlineData("bit.tohex(0x87654321, -4)", "4321")]
    [InlineData("bit.tohex(0xabcdef, -6)", "ABCDEF")]
    [InlineData("bit.tohex(0x1234, 12)", "00001234")]
    [InlineData("bit.tohex(0x1234, 0)", "")]
    // Counts are taken modulo 2^32 like any argument; a magnitude beyond 8 (the most negative
    // count included, whose negation overflows) gives 8 digits.
    [InlineData("bit.tohex(0xabcdef, -2147483648)", "00ABCDEF")]
    [InlineData("bit.tohex(0xabcdef, 0x80000000)", "00ABCDEF")]
    [InlineData("bit.tohex(0xabcdef, -2147483647)", "00ABCDEF")]
    [InlineData("bit.tohex(0xabcdef, 2147483647)", "00abcdef")]
    [InlineData("bit.tohex(0xabcdef, -9)", "00ABCDEF")]
    [InlineData("bit.tohex(0xabcdef, 2^32 + 2)", "ef")]
    [InlineData("bit.tohex(0xabcdef, math.mininteger)", "")]
    public void Tohex_formats_the_low_digits(string expression, string expected)
    {
        Assert.Equal(expected, _lua.Eval($"return {expression}"));
    }

    /// <summary>
    /// A missing argument is reported as "no value" and an explicit nil as "nil"; `tohex` refuses
    /// that nil even though its count may be left out.
    /// </summary>
    [Theory]
    [InlineData("bit.band('x')", "bad argument #1 to 'band' (number expected, got string)")]
    [InlineData("bit.bor(1, 2, {})", "bad argument #3 to 'bor' (number expected, got table)")]
    [InlineData("bit.tobit()", "bad argument #1 to 'tobit' (number expected, got no value)")]
    [InlineData("bit.lshift(1)", "bad argument #2 to 'lshift' (number expected, got no value)")]
    [InlineData("bit.tohex(1, nil)", "bad argument #2 to 'tohex' (number expected, got nil)")]
    [InlineData("bit.bnot(io.stdout)", "bad argument #1 to 'bnot' (number expected, got FILE*)")]
    public void Bad_arguments_raise_catchable_errors_at_the_callers_line(string call, string message)
    {
        // The second line of the chunk makes the call: the position must be the caller's.
        string error = _lua.Error($"local x = 1\nlocal y = {call}");
        Assert.Equal("test:2: " + message, error);
    }

    [Fact]
    public void Is_required_and_global_as_the_same_table()
    {
        // Clearing `package.loaded.bit` makes `require` run its search again, so the last assert
        // holds only if the loader hands back the existing table instead of building a second one.
        _lua.Run("""
            local b = require "bit"
            assert(b == bit, "global differs from require")
            assert(package.loaded.bit == b)
            package.loaded.bit = nil
            assert(require("bit") == b, "preload gives another table")
            """);
    }

    [Fact]
    public void Errors_in_loops_and_coroutines_leave_the_state_usable()
    {
        // Anything a failed call left behind would pile up over 20,000 rounds. The coroutine then
        // catches an error, yields false and is resumed, which shows that a caught error does not
        // stop it from yielding or calling `bit` again.
        _lua.Run("""
            for i = 1, 20000 do
              local ok, e = pcall(bit.band, nil)
              assert(not ok and e:find("number expected", 1, true))
            end
            local co = coroutine.wrap(function()
              local ok, e = pcall(bit.bor, {})
              coroutine.yield(ok)
              return bit.bor(1, 2)
            end)
            assert(co() == false)
            assert(co() == 3)
            """);
    }
}
