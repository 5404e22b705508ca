/*
 * Checks the JSON text that `cjson.encode` writes for Lua values, and the reasons it gives when it
 * cannot. The theories paste a Lua expression into a one-line chunk, so each row is Lua source and
 * not data. Unserialisable values go through both variants, once raised and once returned. The
 * remaining tests build cyclic, very deep or mixed tables inside Lua, and the last two decode the
 * text again to compare it with the input.
 */
namespace Fernwick.Scripting.Tests.Modules;

public sealed class CJsonEncodeTests : IDisposable
{
    private readonly LuaModuleState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The expression is the whole argument list, so the row "nil" passes one explicit nil, which
    /// encodes as null; an empty row would be a call without arguments, which raises.
    /// </summary>
    private string? Encode(string luaValue) => _lua.Eval($"return require('cjson').encode({luaValue})");

    /// <summary>
    /// A table whose keys are all positive whole numbers becomes an array with null in its gaps; a
    /// key such as 0, -1 or 1.5 makes it an object with text keys. Integers keep all their digits,
    /// while floats get 14 significant ones: 123456789012345.0 has 15, and the dropped 5 is an
    /// exact tie that rounds to the even 4. Exponent form starts when the exponent reaches 14, so
    /// 1e14 uses it and 12345678901234.0 does not.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{}", "{}")]
    [InlineData("{a = 1}", "{\"a\":1}")]
    [InlineData("{a = {b = {1, {}}}}", "{\"a\":{\"b\":[1,{}]}}")]
    [InlineData("{[1] = 1, [3] = 3}", "[1,null,3]")]
    [InlineData("{[10] = 1}", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("{[0] = 1}", "{\"0\":1}")]
    [InlineData("{[-1] = 1}", "{\"-1\":1}")]
    [InlineData("{[1.5] = 1}", "{\"1.5\":1}")]
    [InlineData("{true, false, require('cjson').null}", "[true,false,null]")]
    [InlineData("nil", "null")]
    [InlineData("require('cjson').null", "null")]
    [InlineData("true", "true")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("'a/b'", "\"a\\/b\"")]
    [InlineData("'\"\\\\\\n\\r\\t\\b\\f'", "\"\\\"\\\\\\n\\r\\t\\b\\f\"")]
    [InlineData("'\\0\\1\\31\\127 ~'", "\"\\u0000\\u0001\\u001f\\u007f ~\"")]
    [InlineData("'é€'", "\"é€\"")]
    [InlineData("1", "1")]
    [InlineData("-5", "-5")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("1.5", "1.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("100.0", "100")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e20", "1e+20")]
    [InlineData("1e15", "1e+15")]
    [InlineData("1e14", "1e+14")]
    [InlineData("12345678901234.0", "12345678901234")]
    [InlineData("123456789012345.0", "1.2345678901234e+14")]
    [InlineData("0.0001", "0.0001")]
    [InlineData("0.00001", "1e-05")]
    [InlineData("1.7976931348623157e308", "1.7976931348623e+308")]
    [InlineData("5e-324", "4.9406564584125e-324")]
    [InlineData("2^63", "9.2233720368548e+18")]
    public void Encodes_values(string luaValue, string json)
    {
        Assert.Equal(json, Encode(luaValue));
    }

    /// <summary>
    /// By default an array is too sparse when its highest index is above 10 and also above twice
    /// its number of entries. One entry at index 20 fails both tests, while the same entry at index
    /// 10 still encodes. The float key 2^63 lies beyond the integer range but is judged as an index
    /// too.
    /// </summary>
    [Theory]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("{f = print}", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("io.stdout", "Cannot serialise userdata: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{[{}] = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("math.huge", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("{-math.huge}", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("{0/0}", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("{[20] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[2^63] = 1}", "Cannot serialise table: excessively sparse array")]
    [InlineData("{[11] = 1, x = {[100] = 1}}", "Cannot serialise table: excessively sparse array")]
    public void Unserialisable_values_fail_with_the_reason(string luaValue, string message)
    {
        // Both variants must give the same reason; only the raised one has the chunk position
        // before it.
        Assert.Equal("test:1: " + message, _lua.Error($"require('cjson').encode({luaValue})"));
        Assert.Equal(message, _lua.Eval($"local v, e = require('cjson.safe').encode({luaValue}) assert(v == nil) return e"));
    }

    [Fact]
    public void Cyclic_and_too_deep_tables_fail_with_the_depth()
    {
        // A cycle is not recognised as such: it ends when the depth passes the limit of 1000,
        // hence the 1001. The three sibling tables under a limit of 2 show that depth goes down
        // again on leaving a table, since a running total would reach 4. Calling `encode` without
        // arguments raises even in the protected variant, because the argument count is checked
        // apart from the value.
        _lua.Run("""
            local safe = require("cjson.safe").new()
            local t = {}
            t[1] = t
            local v, e = safe.encode(t)
            assert(v == nil and e == "Cannot serialise, excessive nesting (1001)", e)
            local o = {}
            o.self = o
            v, e = safe.encode(o)
            assert(e == "Cannot serialise, excessive nesting (1001)", e)
            assert(safe.encode_max_depth(2) == 2)
            assert(safe.encode({{}}) == "[{}]")
            assert(safe.encode({{1}, {2}, {3}}) == "[[1],[2],[3]]")
            v, e = safe.encode({{{}}})
            assert(e == "Cannot serialise, excessive nesting (3)", e)
            for _, encode in ipairs { require("cjson").encode, safe.encode } do
              local ok, err = pcall(encode)
              assert(not ok and err == "bad argument #1 to 'encode' (expected 1 argument)", err)
              ok, err = pcall(encode, 1, 2)
              assert(not ok and err == "bad argument #1 to 'encode' (expected 1 argument)", err)
            end
            """);
    }

    [Fact]
    public void Very_deep_tables_round_trip_when_the_limits_are_raised()
    {
        // Each level adds five characters in front, {"k":, and one closing brace, around an
        // innermost {}; for 200,000 levels that makes 1,200,002. The walk back is a loop and not a
        // recursion, so the check itself needs no deep stack.
        _lua.Run("""
            local cjson = require("cjson").new()
            cjson.encode_max_depth(2000000000)
            cjson.decode_max_depth(2000000000)
            local n = 200000
            local t = {}
            for i = 1, n do t = { k = t } end
            local text = cjson.encode(t)
            assert(#text == n * 5 + 2 + n, #text)
            local back, depth = cjson.decode(text), 0
            while back.k do back, depth = back.k, depth + 1 end
            assert(depth == n, depth)
            """);
    }

    [Fact]
    public void Tables_round_trip_through_text()
    {
        // String keys beside 5 and -2 make the table an object, so these two keys come back as the
        // strings "5" and "-2". They are checked and removed on both sides before the rest is
        // compared. The comparison goes through `dump` because Lua compares tables by identity,
        // and it relies on `dump` giving equal content equal text.
        _lua.Run("""
            local cjson = require "cjson"
            local value = {
              name = "garden \"plot\" /7\n", level = 12, ratio = 0.75, big = 1 << 60,
              tags = { "a", "é", "", "\0x" }, nested = { { x = 1 }, { y = { false, true } } },
              empty = {}, none = cjson.null, [5] = "five", [-2] = 0.5,
            }
            local back = cjson.decode(cjson.encode(value))
            assert(back["5"] == "five" and back["-2"] == 0.5)
            back["5"], back["-2"] = nil, nil
            value[5], value[-2] = nil, nil
            assert(dump(back) == dump(value), dump(back))
            """);
    }
}
