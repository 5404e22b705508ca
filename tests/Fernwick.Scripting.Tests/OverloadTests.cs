/*
 * Pins down how a call from Lua is matched to a C# overload and how arguments and results cross
 * over. Nearly every test runs a short chunk on a fresh VM from TestVM.Create, and the Pick
 * members answer with a label or the converted values, so comparing that text shows which overload
 * ran. Failed matches surface as LuaScriptException, whose LuaMessage is checked instead. The
 * cases act together as the specification of the ranking, so a change to the matching rules should
 * be tried against all of them.
 */
namespace Fernwick.Scripting.Tests;

/// <summary>Overloads are chosen by argument count, then by the Lua types of the arguments.</summary>
public sealed class OverloadTests : IDisposable
{
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    /// <summary>
    /// The Lua subtype counts, not the value: 1 is an integer and picks int, while 2.0 and 2^40 are
    /// floats and pick double. A table counts as a list only if it is a plain sequence, so a hole,
    /// a named key or no elements at all makes it a dictionary. The doubled backslashes reach Lua
    /// as byte escapes such as \255; bytes that are not valid UTF-8 go to the bytes overload, while
    /// '日本' arrives as text of two characters.
    /// </summary>
    [Theory]
    [InlineData("Pick.One(1)", "int")]
    [InlineData("Pick.One(1.5)", "double")]
    [InlineData("Pick.One(2.0)", "double")]
    [InlineData("Pick.One(2^40)", "double")]
    [InlineData("Pick.One('s')", "string")]
    [InlineData("Pick.One(false)", "bool")]
    [InlineData("Pick.One({})", "table")]
    [InlineData("Pick.One(Vector3(0, 0, 0))", "Vector3")]
    [InlineData("Pick.One(Animal('a'))", "Animal")]
    [InlineData("Pick.One(Dog('d'))", "Dog")]
    [InlineData("Pick.Count()", "none")]
    [InlineData("Pick.Count(1)", "one")]
    [InlineData("Pick.Count(1, 2)", "two")]
    [InlineData("Pick.Two(1, 2)", "int,int")]
    [InlineData("Pick.Two(1, 's')", "double,string")]
    [InlineData("Pick.Two(1.5, 's')", "double,string")]
    [InlineData("Pick.Amb(1, 1.5)", "int,double")]
    [InlineData("Pick.Amb(1.5, 1)", "double,int")]
    [InlineData("Pick.Any('s')", "string")]
    [InlineData("Pick.Any(3)", "object")]
    [InlineData("Pick.Any(nil)", "string")]
    [InlineData("Pick.Small(5)", "long")]
    [InlineData("Pick.Optional(1)", "1,7,c")]
    [InlineData("Pick.Optional(1, 2)", "1,2,c")]
    [InlineData("Pick.Optional(1, 2, 'z')", "1,2,z")]
    [InlineData("Pick.NonFinite()", "+inf,-inf,nan,-inf,True")]
    [InlineData("Pick.NonFinite(1, 2)", "finite,finite,nan,-inf,True")]
    [InlineData("Pick.Shape({1, 2})", "list")]
    [InlineData("Pick.Shape({a = 1})", "dictionary")]
    [InlineData("Pick.Shape({1, 2, a = 3})", "dictionary")]
    [InlineData("Pick.Shape({[2] = 1})", "dictionary")]
    [InlineData("Pick.Shape({})", "dictionary")]
    [InlineData("Pick.Items({5, 6})", "array")]
    [InlineData("Pick.Items({[1] = 5, [3] = 6})", "dictionary")]
    [InlineData("Pick.Items({})", "dictionary")]
    [InlineData("Pick.Items(Animal)", "type")]
    [InlineData("Pick.Rest('h')", "h:")]
    [InlineData("Pick.Rest('h', 1, 2, 3)", "h:1,2,3")]
    [InlineData("Pick.Rest('h', {4, 5})", "h:4,5")]
    [InlineData("Pick.Objects(1, 's', nil, {})", "Int64,String,null,LuaTable")]
    [InlineData("Pick.Owner(nil, 1)", "Animal")]
    [InlineData("Pick.Owner(Holder(), 1)", "Holder")]
    [InlineData("Pick.Write('ab')", "text:2")]
    [InlineData("Pick.Write('日本')", "text:2")]
    [InlineData("Pick.Write('\\255\\254')", "bytes:FF FE")]
    [InlineData("Pick.Write('ok\\128')", "bytes:6F 6B 80")]
    [InlineData("Pick.Plane(Vector2(1, 2))", "Vector2")]
    [InlineData("Pick.Plane(Vector3(1, 2, 3))", "Vector3")]
    [InlineData("Pick.One(Vector2(1, 2))", "Vector3")]
    public void The_best_fitting_overload_wins(string call, string expected) =>
        Assert.Equal(expected, vm.DoString("return " + call)[0]);

    // The only argument for a params array is the array when it is one: an array value or a plain
    // sequence. A keyed table or a class table is one element; more arguments are the elements.
    [Theory]
    [InlineData("Pick.Objects({2, 3})", "Int64,Int64")]
    [InlineData("Pick.Objects({2, 'x', Animal('a')})", "Int64,String,Animal")]
    [InlineData("Pick.Objects({})", "")]
    [InlineData("Pick.Objects({a = 1})", "LuaTable")]
    [InlineData("Pick.Objects({2, a = 1})", "LuaTable")]
    [InlineData("Pick.Objects(Animal)", "LuaTable")]
    [InlineData("Pick.Objects({2, 3}, 4)", "LuaTable,Int64")]
    [InlineData("Pick.Objects(Echo.Range(2))", "Int32[]")]
    [InlineData("Pick.Rest('h', Echo.Range(3))", "h:0,1,2")]
    public void A_sequence_as_the_only_params_argument_is_the_array(string call, string expected) =>
        Assert.Equal(expected, vm.DoString("return " + call)[0]);

    [Fact]
    public void Vector2_and_Vector3_convert_into_each_other()
    {
        // Widening fills z with 0, so (1, 2) becomes "1,2,0"; narrowing drops z, so (4, 5, 6)
        // becomes "4,5". The last call needs no conversion.
        var r = vm.DoString("return Pick.Deep(Vector2(1, 2)), Pick.Flat(Vector3(4, 5, 6)), Pick.Deep(Vector3(7, 8, 9))");
        Assert.Equal(["1,2,0", "4,5", "7,8,9"], r);
        // Money has no such conversion, so the call must fail and name the expected type.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("return Pick.Deep(Money(1))", "T.lua"));
        Assert.Contains("bad argument #1 to 'Pick.Deep' (Vector3 expected", e.LuaMessage);
    }

    [Fact]
    public void The_choice_is_the_same_every_call()
    {
        // The argument changes type on each pass: i = 1 gives 1.5 and so double, i = 2 stays an
        // integer and gives int. A choice remembered from the previous call would break the
        // pattern.
        var r = vm.DoString("""
            local seen = {}
            for i = 1, 200 do
              local v = (i % 2 == 0) and i or i + 0.5
              seen[#seen + 1] = Pick.One(v)
            end
            return table.concat(seen, ",", 1, 4), #seen
            """);
        Assert.Equal("double,int,double,int", r[0]);
    }

    /// <summary>
    /// Pick.Amb(1, 1) fits (int, double) and (double, int) equally well, so it is refused rather
    /// than guessed. Where the message speaks of a wrong number of arguments, it also states the
    /// accepted range. In Pick.Rest('h', 1, 'x') the bad value is the third one written, yet the
    /// error says #2, the place of the params array.
    /// </summary>
    [Theory]
    [InlineData("Pick.Amb(1, 1)", "ambiguous call to 'Pick.Amb' with (integer, integer)")]
    [InlineData("Pick.Two({}, 1)", "no overload of 'Pick.Two' takes (table, integer)")]
    [InlineData("Pick.Count(1, 2, 3)", "no overload of 'Pick.Count' takes (integer, integer, integer)")]
    [InlineData("Pick.One(print)", "no overload of 'Pick.One' takes (function)")]
    [InlineData("Pick.Optional()", "wrong number of arguments to 'Pick.Optional' (1 to 3 expected, got 0)")]
    [InlineData("Pick.Rest()", "wrong number of arguments to 'Pick.Rest' (at least 1 expected, got 0)")]
    [InlineData("Pick.Rest('h', 1, 'x')", "bad argument #2 to 'Pick.Rest'")]
    [InlineData("Echo.Int32(1, 2)", "wrong number of arguments to 'Echo.Int32' (1 expected, got 2)")]
    public void Unmatched_and_ambiguous_calls_name_the_method_and_the_argument_types(string call, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(call, "Calls.lua"));
        // Only the start is compared, so a case may leave out the detail that follows, as the
        // Pick.Rest one does. Math.Min keeps a message shorter than expected from throwing in the
        // slice, so it fails as a plain mismatch.
        Assert.Equal("Calls.lua:1: " + message, e.LuaMessage[..Math.Min(e.LuaMessage.Length, ("Calls.lua:1: " + message).Length)]);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_after_the_result()
    {
        // The C# result comes first, then the out and ref values in order: TryHalf(10) gives true
        // and 5. Position has no result of its own, so its three values start at once, and select
        // confirms the count of 3.
        var r = vm.DoString("""
            local ok, half = OutRef.TryHalf(10)
            local bad, rounded = OutRef.TryHalf(7)
            local x, y, z = OutRef.Position()
            local label, counter = OutRef.Bump("b")
            local head, tail = OutRef.Split("one two three")
            local only, none = OutRef.Split("alone")
            return ok, half, bad, rounded, x, y, z, label, counter, head, tail, only, none, select('#', OutRef.Position())
            """);
        // Lua integers come back as long and floats as double, hence 5L beside 1.0. The null is
        // the missing tail of "alone", kept in its place.
        Assert.Equal([true, 5L, false, 3L, 1.0, 2.0, 3.0, "b", 10L, "one", "two three", "alone", null, 3L], r);
    }
}
