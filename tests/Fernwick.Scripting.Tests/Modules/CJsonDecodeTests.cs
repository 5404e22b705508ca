/*
 * Checks JSON decoding from Lua through both module variants: `cjson`, which raises on bad text,
 * and `cjson.safe`, which returns nil and a message. The theories wrap each JSON text in a Lua
 * long string, so its backslashes reach the decoder untouched, and compare either `dump` output or
 * the error text. Tests that need zero bytes, invalid UTF-8 or changed settings write their own
 * Lua chunk with asserts. Those that change a setting do so on an instance from `new()`.
 */
namespace Fernwick.Scripting.Tests.Modules;

public sealed class CJsonDecodeTests : IDisposable
{
    /// <summary>
    /// Holds the Lua state for one test case; xUnit creates the class anew for each row, so no
    /// decoder setting carries over.
    /// </summary>
    private readonly LuaModuleState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>Decodes JSON given as the body of a Lua long string and returns dump() of the value.</summary>
    private string? Decode(string json, string module = "cjson") =>
        _lua.Eval($"return dump(require('{module}').decode([==[{json}]==]))");

    [Theory]
    [InlineData("[1,2,3]", "{1=1,2=2,3=3}")]
    [InlineData("  [ 1 ,\t2 ,\r\n3 ]  ", "{1=1,2=2,3=3}")]
    [InlineData("[]", "{}")]
    [InlineData("{}", "{}")]
    [InlineData("{\"a\":1,\"b\":[true,false,null]}", "{\"a\"=1,\"b\"={1=true,2=false,3=null}}")]
    [InlineData("{\"a\":null}", "{\"a\"=null}")]
    [InlineData("{\"k\":1,\"k\":2}", "{\"k\"=2}")]
    [InlineData("[[[[]]]]", "{1={1={1={}}}}")]
    [InlineData("\"x\"", "\"x\"")]
    [InlineData("true", "true")]
    [InlineData("null", "null")]
    [InlineData("\"\"", "\"\"")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\x22\\x5c/\\x08\\x0c\\x0a\\x0d\\x09\"")]
    [InlineData("\"a\\u0041b\"", "\"aAb\"")]
    [InlineData("\"\\u00e9\\u20AC\"", "\"\\xc3\\xa9\\xe2\\x82\\xac\"")]
    [InlineData("\"\\ud83d\\ude00\"", "\"\\xf0\\x9f\\x98\\x80\"")]
    [InlineData("\"\\u0000\"", "\"\\x00\"")]
    [InlineData("\"tab\there\"", "\"tab\\x09here\"")]
    [InlineData("\"é€😀\"", "\"\\xc3\\xa9\\xe2\\x82\\xac\\xf0\\x9f\\x98\\x80\"")]
    [InlineData("{\"\\u00e9\":\"k\"}", "{\"\\xc3\\xa9\"=\"k\"}")]
    public void Decodes_values_and_string_escapes(string json, string expected)
    {
        Assert.Equal(expected, Decode(json));
    }

    /// <summary>
    /// A plain run of digits becomes a Lua integer while it fits 64 bits: 9223372036854775807 stays
    /// exact, and one more turns into a float. A fraction or exponent makes a float even for a
    /// whole value, so 1e2 dumps as 100.0, and so does hexadecimal, where 0x10 gives 16.0. The
    /// integer form has no negative zero, so -0 gives 0 while -0.0 keeps its sign. Magnitudes out
    /// of range become inf or 0.0 without an error.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("-0", "0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("42", "42")]
    [InlineData("-17", "-17")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("9223372036854775808", "9.2233720368547758e+18")]
    [InlineData("-9223372036854775809", "-9.2233720368547758e+18")]
    [InlineData("123456789012345678901234567890", "1.2345678901234568e+29")]
    [InlineData("1.5", "1.5")]
    [InlineData("1e2", "100.0")]
    [InlineData("1E+2", "100.0")]
    [InlineData("-12.5e-1", "-1.25")]
    [InlineData("0.1", "0.1")]
    [InlineData("2.2250738585072014e-308", "2.2250738585072014e-308")]
    [InlineData("5e-324", "4.94065645841247e-324")]
    [InlineData("1.7976931348623157e308", "1.7976931348623157e+308")]
    [InlineData("1e400", "inf")]
    [InlineData("-1e400", "-inf")]
    [InlineData("1e-400", "0.0")]
    [InlineData("0.30000000000000004", "0.30000000000000004")]
    [InlineData("3.141592653589793238462643383279", "3.1415926535897931")]
    // Non-standard numbers, accepted by default.
    [InlineData("nan", "nan")]
    [InlineData("-NaN", "nan")]
    [InlineData("Infinity", "inf")]
    [InlineData("-Infinity", "-inf")]
    [InlineData("inf", "inf")]
    [InlineData("0x10", "16.0")]
    [InlineData("-0x1.8p1", "-3.0")]
    [InlineData("+1", "1")]
    [InlineData("007", "7")]
    [InlineData("1.", "1.0")]
    [InlineData("-.5", "-0.5")]
    public void Decodes_numbers_as_integers_when_they_fit(string json, string expected)
    {
        Assert.Equal(expected, Decode(json));
    }

    /// <summary>
    /// Positions count from 1 and name the start of the offending token; the end of the text counts
    /// as one past the last character, so three spaces report 4. A bad escape is reported at its
    /// backslash, and a broken surrogate pair at the backslash of its first half. An unterminated
    /// string is reported where the text runs out. In [1e] the number ends after the 1, so the
    /// stray e at character 3 is the invalid token.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("[", "Expected value but found T_END at character 2")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("[1]]", "Expected the end but found T_ARR_END at character 4")]
    [InlineData("[1,2]x", "Expected the end but found invalid token at character 6")]
    [InlineData("1 2", "Expected the end but found T_NUMBER at character 3")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{,}", "Expected object key string but found T_COMMA at character 2")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1 \"b\":2}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData(":", "Expected value but found T_COLON at character 1")]
    [InlineData("x", "Expected value but found invalid token at character 1")]
    [InlineData(".5", "Expected value but found invalid token at character 1")]
    [InlineData("[tru]", "Expected value but found invalid token at character 2")]
    [InlineData("[1e]", "Expected comma or array end but found invalid token at character 3")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("[-x]", "Expected value but found invalid number at character 2")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("[\"a\\x\"]", "Expected value but found invalid escape code at character 4")]
    [InlineData("\"\\", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"\\ud83d\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\ude00\\ud83d\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"ab\\ud83d\\u0041\"", "Expected value but found invalid unicode escape code at character 4")]
    [InlineData("\"\\u12\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\u12", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("{\"a\":[1,{\"b\":}]}", "Expected value but found T_OBJ_END at character 14")]
    public void Rejects_malformed_text_with_the_position(string json, string message)
    {
        // The assert on `v` proves that the failure came back as nil plus a message. JSON null
        // cannot be mistaken for it, because it decodes to a userdata and not to nil.
        Assert.Equal(message, _lua.Eval($"local v, e = require('cjson.safe').decode([==[{json}]==]) assert(v == nil) return e"));
    }

    [Fact]
    public void Decode_raises_at_the_callers_line_and_safe_returns_nil_and_message()
    {
        // The raising variant puts the chunk name and line before the message. The call sits on
        // the second line, so a position taken from anywhere else would show.
        Assert.Equal("test:2: Expected value but found invalid token at character 1",
            _lua.Error("local cjson = require 'cjson'\nlocal v = cjson.decode('x')"));
        // A wrong type comes back as nil and a message, while a number is taken as its text, so
        // 123 decodes to 123. In the loop `pcall` calls `decode` directly, with no Lua line in
        // between, which is why those messages carry no "test:" prefix.
        _lua.Run("""
            local safe = require "cjson.safe"
            local v, e = safe.decode(nil)
            assert(v == nil and e == "bad argument #1 to 'decode' (string expected, got nil)", e)
            assert(safe.decode(123) == 123)
            -- A wrong argument count is misuse, which even the protected variant raises.
            for _, decode in ipairs { require("cjson").decode, safe.decode } do
              local ok, err = pcall(decode)
              assert(not ok and err == "bad argument #1 to 'decode' (expected 1 argument)", err)
              ok, err = pcall(decode, "1", "2")
              assert(not ok and err == "bad argument #1 to 'decode' (expected 1 argument)", err)
            end
            """);
    }

    [Fact]
    public void Zero_bytes_and_wide_encodings_are_rejected()
    {
        // A zero as the first or second byte is taken as a sign of a wider encoding. A zero
        // further on is an ordinary error at its own position: character 4 after the closed array,
        // character 3 inside the string. The text is therefore not cut off at the zero, or "[1]"
        // would have decoded. Lua escapes are used here since a long string would not expand \0.
        _lua.Run("""
            local safe = require "cjson.safe"
            local function check(text, expected)
              local v, e = safe.decode(text)
              assert(v == nil and e == expected, tostring(e))
            end
            check("\0[\0]\0", "JSON parser does not support UTF-16 or UTF-32")
            check("[\0\0\0", "JSON parser does not support UTF-16 or UTF-32")
            check("[1]\0garbage", "Expected the end but found invalid token at character 4")
            check('"a\0b"', "Expected value but found unexpected end of string at character 3")
            """);
    }

    [Fact]
    public void Strings_pass_bytes_through_unchanged_including_invalid_utf8()
    {
        // The samples are bytes that are never valid, an overlong zero, an encoded surrogate, a
        // lone continuation byte and a code point above U+10FFFF. Comparing in Lua works on raw
        // bytes, so no conversion to a .NET string can alter them. The second assert sends the
        // same bytes through `encode` first.
        _lua.Run("""
            local cjson = require "cjson"
            for _, s in ipairs { "\255\254", "\192\128", "\237\160\128", "a\128b", "\244\144\128\128" } do
              assert(cjson.decode('"' .. s .. '"') == s)
              assert(cjson.decode(cjson.encode(s)) == s)
            end
            """);
    }

    [Fact]
    public void Non_standard_numbers_are_rejected_when_disabled()
    {
        // A text that starts with a letter or a plus is no token at all, while one that starts
        // with a minus or a digit is a number that turns out invalid; this decides between the two
        // messages. The final line guards the limits of the leading zero rule: 0, -0.5 and 10 must
        // still pass when 01 and -01 do not.
        _lua.Run("""
            local safe = require("cjson.safe").new()
            assert(safe.decode_invalid_numbers(false) == false)
            local function check(text, expected)
              local v, e = safe.decode(text)
              assert(v == nil and e == expected, text .. " -> " .. tostring(e))
            end
            check("nan", "Expected value but found invalid token at character 1")
            check("Infinity", "Expected value but found invalid token at character 1")
            check("+1", "Expected value but found invalid token at character 1")
            check("-inf", "Expected value but found invalid number at character 1")
            check("[0x10]", "Expected value but found invalid number at character 2")
            check("[01]", "Expected value but found invalid number at character 2")
            check("[-01]", "Expected value but found invalid number at character 2")
            assert(safe.decode("[0, -0.5, 1.5e3, 10]")[3] == 1500)
            """);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_reported_with_depth_and_position()
    {
        // The limit counts open containers, empty ones included, and the position is that of the
        // bracket which goes over it. A thousand brackets pass, and one more around them makes the
        // last opening bracket number 1001 at character 1001. With a limit of 2, the third brace
        // of the sample is character 11; a scalar at that place adds no level and decodes.
        _lua.Run("""
            local cjson = require("cjson").new()
            local safe = require("cjson.safe").new()
            local deep = string.rep("[", 1000) .. string.rep("]", 1000)
            assert(type(cjson.decode(deep)) == "table")
            local v, e = safe.decode("[" .. deep .. "]")
            assert(e == "Found too many nested data structures (1001) at character 1001", e)
            assert(safe.decode_max_depth(2) == 2)
            v, e = safe.decode('{"a":{"b":{}}}')
            assert(e == "Found too many nested data structures (3) at character 11", e)
            assert(safe.decode('{"a":{"b":1}}').a.b == 1)
            """);
    }

    /// <summary>
    /// The depth limit is set far above the 1.2 million brackets, so it cannot be what stops the
    /// decoder. The reported depth must lie between 100,000 and that count, which shows that
    /// decoding got deep and still ended early. Decoding "[1]" afterwards shows that nothing from
    /// the aborted run remains in the instance.
    /// </summary>
    [Fact]
    public void Extreme_nesting_fails_cleanly_when_the_limit_is_raised()
    {
        // Far deeper than any thread stack could recurse: the Lua stack limit ends it with the
        // nesting error, and the state stays usable.
        _lua.Run("""
            local safe = require("cjson.safe").new()
            safe.decode_max_depth(2000000000)
            local n = 1200000
            local v, e = safe.decode(string.rep("[", n) .. string.rep("]", n))
            assert(v == nil and e:match("^Found too many nested data structures %(%d+%) at character %d+$"), e)
            local depth = tonumber(e:match("%((%d+)%)"))
            assert(depth > 100000 and depth < n, e)
            assert(safe.decode("[1]")[1] == 1)
            """);
    }
}
