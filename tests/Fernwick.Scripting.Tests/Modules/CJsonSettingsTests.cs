/*
 * Checks the settings functions of the two JSON modules: their defaults, their effect on encoding,
 * their argument errors and their separation by instance. Called without arguments a settings
 * function returns the current value, and with arguments it returns the value now in force. Tests
 * change settings on tables made by `new()`, and compare with a second instance or the module
 * itself to show that nothing leaks. The last test covers how `require` delivers both variants.
 */
namespace Fernwick.Scripting.Tests.Modules;

public sealed class CJsonSettingsTests : IDisposable
{
    private readonly LuaModuleState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    public void Instances_start_with_the_documented_defaults(string module)
    {
        // The doubled dollar sign makes {{module}} the placeholder, so the single braces of the
        // Lua tables stay literal. Both the shared module and a new instance are checked, and
        // `null` must be the very same userdata in each, or values decoded by one could not be
        // compared with the constant of another.
        _lua.Run($$"""
            local cjson = require "{{module}}"
            for _, m in ipairs { cjson, cjson.new() } do
              local convert, ratio, safe = m.encode_sparse_array()
              assert(convert == false and ratio == 2 and safe == 10)
              assert(m.encode_max_depth() == 1000)
              assert(m.decode_max_depth() == 1000)
              assert(m.encode_number_precision() == 14)
              assert(m.encode_keep_buffer() == true)
              assert(m.encode_invalid_numbers() == false)
              assert(m.decode_invalid_numbers() == true)
              assert(m.encode_empty_table_as_object() == true)
              assert(m._NAME == "cjson" and m._VERSION == "2.1.0")
              assert(type(m.null) == "userdata" and m.null == require("cjson").null)
            end
            """);
    }

    /// <summary>
    /// Settings build up on `a` from line to line, so the order of the statements matters, while
    /// `b` stays at the defaults as the control. A nil argument leaves its setting alone:
    /// `encode_sparse_array(nil, 3, 2)` keeps `convert` false and changes only the other two.
    /// </summary>
    [Fact]
    public void Settings_change_encoding_and_stay_per_instance()
    {
        // A ratio of 0 turns the sparse check off, so index 12 alone gives eleven nulls and a 1.
        // With ratio 3 and safe 2, two entries may reach index 6, which is 2 times 3; index 8 is
        // refused. Precision 3 shortens floats, 1234.5 to 1.23e+03, but leaves the integer 123456
        // whole. NaN is recognised by being unequal to itself. Switching `encode_keep_buffer` must
        // not change the output, even over repeated calls.
        _lua.Run("""
            local cjson = require "cjson"
            local a, b = cjson.new(), cjson.new()

            assert(a.encode_sparse_array(true) == true)
            assert(a.encode({[20] = 1}) == '{"20":1}')
            assert(a.encode({[2^63] = 1}) == '{"9.2233720368548e+18":1}')
            assert(not pcall(b.encode, {[20] = 1}), "settings leaked to another instance")
            local convert, ratio, safe = a.encode_sparse_array(false, 0)
            assert(convert == false and ratio == 0 and safe == 10)
            assert(a.encode({[12] = 1}) == "[" .. string.rep("null,", 11) .. "1]")
            assert(select(3, a.encode_sparse_array(nil, 3, 2)) == 2)
            assert(a.encode({[5] = 1, [6] = 2}) == "[null,null,null,null,1,2]")
            assert(not pcall(a.encode, {[7] = 1, [8] = 2}))
            assert(a.encode_sparse_array("on") == true and a.encode_sparse_array("off") == false)

            assert(a.encode_number_precision(3) == 3)
            assert(a.encode(3.14159) == "3.14" and a.encode(123456) == "123456" and a.encode(1234.5) == "1.23e+03")
            assert(b.encode(3.14159) == "3.14159")

            assert(a.encode_invalid_numbers(true) == true)
            assert(a.encode({math.huge, -math.huge}) == "[Infinity,-Infinity]" and a.encode(0/0) == "NaN")
            assert(a.encode({[math.huge] = 1}) == '{"Infinity":1}')
            local back = a.decode(a.encode({math.huge, -math.huge, 0/0}))
            assert(back[1] == math.huge and back[2] == -math.huge and back[3] ~= back[3])
            assert(a.encode_invalid_numbers("null") == "null")
            assert(a.encode({0/0, math.huge}) == "[null,null]")
            assert(a.encode_invalid_numbers("off") == false)
            assert(not pcall(a.encode, math.huge))

            assert(a.encode_empty_table_as_object(false) == false)
            assert(a.encode({}) == "[]" and a.encode({x = {}}) == '{"x":[]}')
            assert(b.encode({}) == "{}")

            assert(a.encode_keep_buffer(false) == false)
            for i = 1, 3 do assert(a.encode({i, "x"}) == "[" .. i .. ',"x"]') end
            assert(a.encode_keep_buffer(true) == true)
            assert(a.encode({"y"}) == '["y"]')

            -- The protected variant keeps its own settings too.
            local safe = require "cjson.safe"
            assert(safe.encode_number_precision() == 14)
            assert(safe.new().encode(print) == nil)
            """);
    }

    /// <summary>
    /// The count of arguments is checked first: in the call with four, the error names the fourth
    /// although 1 is no valid option. 2^31 is a float with a whole value, so it fails the range by
    /// one, while 1.5 fails earlier for having no integer form. A number given where an option is
    /// expected is read as text, hence "invalid option '1'". The option "null" belongs to encoding
    /// only.
    /// </summary>
    [Theory]
    [InlineData("encode_sparse_array('bad')", "bad argument #1 to 'encode_sparse_array' (invalid option 'bad')")]
    [InlineData("encode_sparse_array({})", "bad argument #1 to 'encode_sparse_array' (string expected, got table)")]
    [InlineData("encode_sparse_array(nil, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("encode_sparse_array(nil, nil, 'x')", "bad argument #3 to 'encode_sparse_array' (number expected, got string)")]
    [InlineData("encode_sparse_array(1, 2, 3, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("decode_max_depth(2^31)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("encode_max_depth(1.5)", "bad argument #1 to 'encode_max_depth' (number has no integer representation)")]
    [InlineData("encode_max_depth(true)", "bad argument #1 to 'encode_max_depth' (number expected, got boolean)")]
    [InlineData("encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_invalid_numbers('maybe')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'maybe')")]
    [InlineData("decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("encode_keep_buffer(1)", "bad argument #1 to 'encode_keep_buffer' (invalid option '1')")]
    public void Bad_settings_raise_and_keep_the_old_value(string call, string message)
    {
        // Settings functions raise in the protected variant too: only encode and decode are protected.
        foreach (string module in new[] { "cjson", "cjson.safe" })
        {
            Assert.Equal("test:1: " + message, _lua.Error($"local m = require('{module}').new() m.{call}"));
        }
        // After the rejected 0 the old depth of 1000 must still be in force, so validation has to
        // come before the value is stored.
        _lua.Run("""
            local m = require("cjson").new()
            pcall(m.encode_max_depth, 0)
            assert(m.encode_max_depth() == 1000)
            """);
    }

    [Fact]
    public void Both_variants_come_from_a_plain_require()
    {
        // Comparing with nil looks only at the first result, so `select(2, ...)` is needed to see
        // the message. After `package.loaded` is cleared, `require` must return the same two
        // tables, otherwise settings made earlier would be lost to later callers. The last assert
        // would raise, and not compare, if `safe.new()` gave the raising variant.
        _lua.Run("""
            local cjson, safe = require "cjson", require "cjson.safe"
            assert(cjson ~= safe and package.loaded["cjson"] == cjson and package.loaded["cjson.safe"] == safe)
            assert(safe.decode("[1,") == nil and select(2, safe.decode("[1,")) ~= nil)
            assert(not pcall(cjson.decode, "[1,"))
            package.loaded["cjson"], package.loaded["cjson.safe"] = nil, nil
            assert(require("cjson") == cjson and require("cjson.safe") == safe)
            local n = safe.new()
            assert(n ~= safe and n.decode("x") == nil, "safe.new() must give a protected instance")
            """);
    }
}
