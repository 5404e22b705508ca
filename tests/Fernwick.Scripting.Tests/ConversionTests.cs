/*
 * Sends Lua values through the Echo functions and checks what returns, what is refused and with
 * which message. The theories build one-line chunks from a method name and a Lua expression, the
 * successful ones through Typed. Later tests cover strings and bytes, tables used as collections,
 * handles to CLR collections, and calls from the host into Lua functions. The expected subtype
 * matters throughout, because Lua 3 and 3.0 are equal but print differently.
 */
namespace Fernwick.Scripting.Tests;

/// <summary>
/// Each CLR type both ways: a Lua value goes into a bound parameter and comes back as the result.
/// "math.type:value" shows whether an integer or a float came back.
/// </summary>
public sealed class ConversionTests : IDisposable
{
    /// <summary>
    /// Each test case runs on a new instance of the class and so on its own VM; functions defined
    /// by one case are unknown to the next.
    /// </summary>
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    /// <summary>
    /// The rows sit at the edges of each type. A float with a whole value is accepted for an
    /// integer, so 3.0 gives 3 and 2^53, which Lua computes as a float, gives 9007199254740992.
    /// 2^63 fits ulong but not a Lua integer, so it returns as a float. A decimal returns as an
    /// integer when whole and as a float otherwise.
    /// </summary>
    [Theory]
    [InlineData("SByte", "-128", "integer:-128")]
    [InlineData("SByte", "127", "integer:127")]
    [InlineData("Byte", "255", "integer:255")]
    [InlineData("Int16", "-32768", "integer:-32768")]
    [InlineData("UInt16", "65535", "integer:65535")]
    [InlineData("Int32", "2147483647", "integer:2147483647")]
    [InlineData("Int32", "-2147483648", "integer:-2147483648")]
    [InlineData("Int32", "3.0", "integer:3")]
    [InlineData("UInt32", "4294967295", "integer:4294967295")]
    [InlineData("Int64", "math.maxinteger", "integer:9223372036854775807")]
    [InlineData("Int64", "math.mininteger", "integer:-9223372036854775808")]
    [InlineData("Int64", "2^53", "integer:9007199254740992")]
    [InlineData("UInt64", "math.maxinteger", "integer:9223372036854775807")]
    [InlineData("UInt64", "2^63", "float:9.2233720368548e+18")]
    [InlineData("Single", "0.5", "float:0.5")]
    [InlineData("Single", "3", "float:3.0")]
    [InlineData("Double", "1e300", "float:1e+300")]
    [InlineData("Double", "7", "float:7.0")]
    [InlineData("Double", "1/0", "float:inf")]
    [InlineData("Decimal", "12", "integer:12")]
    [InlineData("Decimal", "0.25", "float:0.25")]
    public void Numbers_cross_both_ways(string method, string lua, string expected) =>
        Assert.Equal(expected, Typed(method, lua));

    /// <summary>
    /// Values just past a limit must be refused, not wrapped: 128 for sbyte would otherwise become
    /// -128. Numeric strings such as '12' are not turned into int, and 1 is not taken for true.
    /// 1e39 exceeds the largest float, about 3.4e38, and 1e30 the largest decimal, about 7.9e28.
    /// </summary>
    [Theory]
    [InlineData("SByte", "128", "value 128 is out of range for sbyte")]
    [InlineData("Byte", "-1", "value -1 is out of range for byte")]
    [InlineData("Int16", "40000", "value 40000 is out of range for short")]
    [InlineData("UInt16", "-5", "value -5 is out of range for ushort")]
    [InlineData("Int32", "2147483648", "value 2147483648 is out of range for int")]
    [InlineData("Int32", "1.5", "number 1.5 has no integer representation")]
    [InlineData("Int32", "0/0", "has no integer representation")]
    [InlineData("Int32", "'12'", "int expected, got string")]
    [InlineData("Int32", "nil", "int expected, got nil")]
    [InlineData("UInt32", "-1", "value -1 is out of range for uint")]
    [InlineData("Int64", "2^63", "is out of range for long")]
    [InlineData("UInt64", "-1", "value -1 is out of range for ulong")]
    [InlineData("UInt64", "2^64", "is out of range for ulong")]
    [InlineData("Single", "1e39", "is out of range for float")]
    [InlineData("Double", "true", "double expected, got boolean")]
    [InlineData("Decimal", "1e30", "is out of range for decimal")]
    [InlineData("Bool", "1", "bool expected, got integer")]
    [InlineData("Bool", "nil", "bool expected, got nil")]
    [InlineData("Char", "'ab'", "char expected, got string")]
    [InlineData("Mood", "'Grumpy'", "'Grumpy' is not a name of Mood")]
    [InlineData("Access", "256", "value 256 is out of range for Access")]
    [InlineData("Vector", "{1, 2, 3}", "Vector3 expected, got table")]
    [InlineData("String", "{}", "string expected, got table")]
    public void Bad_values_are_script_errors_naming_the_argument(string method, string lua, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString($"local r = Echo.{method}({lua})", "Conv.lua"));
        Assert.StartsWith("Conv.lua:1: bad argument #1 to 'Echo." + method + "'", e.LuaMessage);
        Assert.Contains(message, e.LuaMessage);
    }

    /// <summary>
    /// Some conversions are one-way: a number given for a string returns as text, and 65 given for
    /// a char returns as "A". An enum takes a member, its name or its number, and returns as an
    /// integer. Flags combine to 1 | 2 = 3. nil passes for strings, nullables and object, though
    /// int and bool refuse it.
    /// </summary>
    [Theory]
    [InlineData("Bool", "true", "boolean:true")]
    [InlineData("Bool", "false", "boolean:false")]
    [InlineData("String", "'héllo wörld'", "string:héllo wörld")]
    [InlineData("String", "nil", "nil:nil")]
    [InlineData("String", "42", "string:42")]
    [InlineData("String", "1.5", "string:1.5")]
    [InlineData("Char", "'x'", "string:x")]
    [InlineData("Char", "65", "string:A")]
    [InlineData("Mood", "Mood.Sad", "integer:2")]
    [InlineData("Mood", "'Happy'", "integer:1")]
    [InlineData("Mood", "-3", "integer:-3")]
    [InlineData("Access", "Access.Read | Access.Write", "integer:3")]
    [InlineData("NullableInt", "nil", "nil:nil")]
    [InlineData("NullableInt", "5", "integer:5")]
    [InlineData("NullableVector", "nil", "nil:nil")]
    [InlineData("Object", "nil", "nil:nil")]
    [InlineData("Object", "12", "integer:12")]
    [InlineData("Object", "1.25", "float:1.25")]
    [InlineData("Object", "'s'", "string:s")]
    [InlineData("Object", "true", "boolean:true")]
    public void Other_values_cross_both_ways(string method, string lua, string expected) =>
        Assert.Equal(expected, Typed(method, lua));

    [Fact]
    public void Strings_are_utf8_and_bytes_stay_raw()
    {
        // A byte array comes back as an array value; the byte buffer is the raw string.
        var r = vm.DoString("""
            local s = "\0\1\255 zero and high bytes"
            local bytes = Echo.Bytes(s)
            return bytes.Length == #s, bytes[0], bytes[2], Echo.ByteCount(s) == #s, Echo.ByteCount(bytes) == #s,
                   Echo.Buffer(s) == s, type(Echo.Buffer(s)), Echo.String("日本語"), #Echo.String("日本語")
            """);
        // Byte 255 never occurs in valid UTF-8, so it would be lost if the data were decoded as
        // text on the way. Array indexes count from 0, so bytes[2] is the 255. Three characters of
        // three bytes each give the length 9.
        Assert.Equal([true, 0L, 255L, true, true, true, "string", "日本語", 9L], r);
    }

    [Fact]
    public void Object_parameters_see_natural_clr_types()
    {
        // An object parameter carries no target type, so the Lua value alone decides: integers
        // arrive as Int64, floats as Double, and nil as null.
        var r = vm.DoString("""
            return Echo.TypeOf(1), Echo.TypeOf(1.5), Echo.TypeOf('s'), Echo.TypeOf(true),
                   Echo.TypeOf({}), Echo.TypeOf(print), Echo.TypeOf(Vector3(1, 2, 3)), Echo.TypeOf(nil)
            """);
        Assert.Equal(["Int64", "Double", "String", "Boolean", "LuaTable", "LuaFunction", "Vector3", "null"], r);
    }

    [Fact]
    public void Value_types_are_copied_inline_and_keep_their_fields()
    {
        // The returned vector is a separate copy, so setting w.x to 10 leaves v.x at 1.
        var r = vm.DoString("""
            local v = Vector3(1, 2, 3)
            local w = Echo.Vector(v)
            w.x = 10
            return v.x, w.x, w.y, w.z, rawequal(v, w), Echo.NullableVector(v).z
            """);
        Assert.Equal([1.0, 10.0, 2.0, 3.0, false, 3.0], r);
    }

    [Fact]
    public void Tables_fill_array_list_and_dictionary_parameters()
    {
        // Pairs lists its keys sorted, which keeps the result independent of the order in which
        // Lua walks a table. Echo.Range(4) holds 0 to 3, so passing that array straight back sums
        // to 6.
        var r = vm.DoString("""
            return Echo.Sum({1, 2, 3}), Echo.Join({"a", "b"}), Echo.Total({1.5, 2.5}), Echo.Pairs({b = 2, a = 1}),
                   Echo.Sum(Echo.Range(4))
            """);
        Assert.Equal([6L, "a+b", 4L, "a=1,b=2", 6L], r);
        // One unsuitable element refuses the whole table, and the message names the array type,
        // not the element.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("return Echo.Sum({1, 'two'})", "T.lua"));
        Assert.Contains("bad argument #1 to 'Echo.Sum' (int[] expected, got table)", e.Message);
    }

    // A table's length is any of its borders: a few keys at 1..5, 8, 9 and the powers of two from 16
    // up make it 2^bits, which once truncated to an int (0), sized arrays of billions or was negative.
    [Theory]
    [InlineData("Echo.Sum(t)", 34)]
    [InlineData("Echo.Join(t)", 34)]
    [InlineData("Echo.Total(t)", 34)]
    [InlineData("Echo.ByteCount(t)", 34)]
    [InlineData("Echo.ByteCount(t)", 31)]
    [InlineData("Echo.Join(t)", 28)]
    public void A_table_whose_length_claims_far_more_elements_than_it_holds_is_no_sequence(string call, int bits)
    {
        // With 34 bits the table holds 38 entries but reports a length of 17179869184. The assert
        // makes sure Lua really reports that length; without it the test could pass on an ordinary
        // table. Doubled braces are filled in by C#, single ones belong to Lua.
        var r = vm.DoString($$"""
            local t = {}
            for i = 1, 5 do t[i] = 1 end
            t[8] = 1 t[9] = 1
            local j = 16 while j <= (1 << {{bits}}) do t[j] = 1 j = j * 2 end
            assert(#t == 1 << {{bits}}, "length " .. #t)
            local ok, e = pcall(function() local v = {{call}} return v end)
            return ok, e
            """, "T.lua");
        Assert.Equal(false, r[0]);
        // The call stands on the sixth line of the chunk, and the pattern leaves the expected type
        // open because it differs from row to row.
        Assert.Matches(@"^T\.lua:6: bad argument #1 to 'Echo\.\w+' \(.* expected, got table\)$", (string)r[1]!);
    }

    [Fact]
    public void A_long_sequence_converts_whole()
    {
        // The sum is 10000 * 10001 / 2 = 50005000, so a lost or repeated element would show. The
        // remainder by 256 keeps the second table's values within a byte.
        var r = vm.DoString("""
            local t = {}
            for i = 1, 10000 do t[i] = i end
            local b = {}
            for i = 1, 5000 do b[i] = i % 256 end
            return Echo.Sum(t), Echo.ByteCount(b)
            """);
        Assert.Equal([50005000L, 5000L], r);
    }

    [Fact]
    public void Arrays_lists_and_dictionaries_come_back_as_indexable_handles()
    {
        // Handles keep CLR indexing from 0 while # still gives the full length. A write goes
        // through to the array, so a[0] reads 9 afterwards. Dictionary keys work in brackets and
        // as names: "green" has 5 letters, "red" 3.
        var r = vm.DoString("""
            local a = Echo.Range(3)
            local l = Echo.Words("red green blue")
            local d = Echo.Lengths("red green")
            a[0] = 9
            return a.Length, a[0], a[2], #a, l.Count, l[1], d.Count, d["green"], d.red
            """);
        Assert.Equal([3L, 9L, 2L, 3L, 3L, "green", 2L, 5L, 3L], r);
        // The valid indexes are 0 to 2; reading past them is an error, unlike a Lua table, which
        // would give nil.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("local a = Echo.Range(3) return a[3]", "T.lua"));
        Assert.Contains("out of range", e.LuaMessage);
    }

    [Fact]
    public void Host_values_reach_scripts_with_the_same_mapping()
    {
        // select('#', ...) counts nil arguments too, so the null in the middle of the call does
        // not end the loop early. math.type gives nil for anything but a number, and type then
        // names the kind.
        vm.DoString("function kinds(...) local t = {} for i = 1, select('#', ...) do local v = select(i, ...) t[#t + 1] = (math.type(v) or type(v)) end return table.concat(t, ',') end");
        var kinds = vm.GetFunction("kinds")!;
        var r = kinds.Call(1, 2L, (short)3, (byte)4, 1.5f, 2.5, 3m, "s", true, null, Fixtures.Mood.Happy, new byte[] { 1 },
            'c', new Engine.Vector3(1, 2, 3), new LuaByteBuffer([65]), ulong.MaxValue);
        // Some results are easy to get wrong: the whole decimal 3m is an integer, a byte array is
        // a handle while LuaByteBuffer is a string, and ulong.MaxValue becomes a float because it
        // exceeds the Lua integer range.
        Assert.Equal("integer,integer,integer,integer,float,float,integer,string,boolean,nil,integer,userdata,string,userdata,string,float", r[0]);
    }

    [Fact]
    public void Typed_calls_convert_without_objects()
    {
        // id hands its argument back, so each call below tests the conversion into Lua and out
        // again.
        vm.DoString("function id(x) return x end");
        using var id = vm.GetFunction("id")!;
        Assert.Equal(2.5, id.Call<double, double>(2.5));
        Assert.Equal(7, id.Call<int, int>(7));
        Assert.Equal("s", id.Call<string, string>("s"));
        Assert.True(id.Call<bool, bool>(true));
        Assert.Equal(new Engine.Vector3(1, 2, 3), id.Call<Engine.Vector3, Engine.Vector3>(new Engine.Vector3(1, 2, 3)));
        Assert.Equal(Fixtures.Mood.Sad, id.Call<Fixtures.Mood, Fixtures.Mood>(Fixtures.Mood.Sad));
        Assert.Null(id.Call<string?, string?>(null));
        // A result that does not fit the requested type is an InvalidCastException for the host
        // caller, not a script error. 1.5 is refused as an int instead of being rounded.
        var e = Assert.Throws<InvalidCastException>(() => id.Call<string, int>("x"));
        Assert.Contains("string", e.Message);
        Assert.Throws<InvalidCastException>(() => id.Call<double, int>(1.5));
    }

    /// <summary>
    /// Pastes the Lua expression into a call and returns the kind and text of the result: Int32
    /// with 3.0 gives "integer:3". The fallback to type covers values that are not numbers.
    /// </summary>
    string Typed(string method, string lua) =>
        (string)vm.DoString($"local r = Echo.{method}({lua}) return (math.type(r) or type(r)) .. ':' .. tostring(r)")[0]!;
}
