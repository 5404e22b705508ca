using Fernwick.Scripting.Tests.Fixtures;

namespace Fernwick.Scripting.Tests;

/// <summary>Extension methods of bound static classes called as methods of the objects they extend,
/// on generated classes and on objects reached through reflection.</summary>
public sealed class ExtensionMethodTests
{
    [Theory]
    [InlineData("Gadget():Describe()", "gadget g")]
    [InlineData("Gadget():Describe('a')", "a gadget g")]
    // The subclass's own extension wins over the base class's; the base's other forms still apply.
    [InlineData("Widget():Describe()", "widget g")]
    [InlineData("Widget():Describe('a')", "a gadget g")]
    // Members of the class itself win over extensions of the same name; the static forms stay.
    [InlineData("Gadget():Spin()", "own spin")]
    [InlineData("Gadget().Label", "g")]
    [InlineData("GadgetExtensions.Spin(Gadget(), 2)", "extension spin x2")]
    [InlineData("GadgetExtensions.Label(Gadget())", "extension label")]
    [InlineData("GadgetExtensions.Describe(Widget())", "gadget g")]
    // A generic extension returns the object itself, as its runtime class.
    [InlineData("Widget():Relabel('w'):Describe()", "widget w")]
    // Value types receive a copy (or an in reference) of the value.
    [InlineData("Meter(21):Doubled()", "42")]
    [InlineData("Meter(40):Plus(2)", "42")]
    // Static forms bound into a class: its own static members win; subclasses reach them too.
    [InlineData("Gadget.Make('m').Label", "m")]
    [InlineData("Gadget.Kind()", "own kind")]
    [InlineData("Widget.Make('s'):Describe()", "gadget s")]
    public void Extension_methods_are_methods_of_the_extended_class_and_its_subclasses(string expression, string expected)
    {
        using var vm = TestVM.Create();
        Assert.Equal(expected, vm.Eval(expression));
    }

    [Theory]
    [InlineData("local d = Gadget().Describe; d(5)", "bad self for 'Gadget:Describe' (Gadget expected, got integer; call it with ':')")]
    [InlineData("Gadget():Describe(1, 2)", "no overload of 'Gadget:Describe' takes (integer, integer)")]
    [InlineData("Gadget():Relabel()", "wrong number of arguments to 'Gadget:Relabel' (1 expected, got 0)")]
    [InlineData("Gadget():Relabel({})", "bad argument #1 to 'Gadget:Relabel' (string expected, got table)")]
    [InlineData("crate:Weigh('heavy')", "no overload of 'Crate:Weigh' takes (string)")]
    [InlineData("crate:Weigh(1, 2)", "no overload of 'Crate:Weigh' takes (integer, integer)")]
    [InlineData("local w = crate.Weigh; w(nil, 1)", "bad self for 'Crate:Weigh' (got nil; call it with ':')")]
    public void Bad_extension_calls_count_the_object_as_self(string code, string message)
    {
        using var vm = TestVM.Create();
        vm.SetGlobal("crate", new Crate());
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(code, "x.lua"));
        Assert.Equal("x.lua:1: " + message, e.LuaMessage);
    }

    [Fact]
    public void Objects_reached_through_reflection_find_extension_methods_of_bound_static_classes()
    {
        using var vm = TestVM.Create();
        var crate = new Crate();
        vm.SetGlobal("crate", crate);
        var results = vm.DoString("return crate:Weigh(2), crate:Stamp() == crate, crate.Weight", "x.lua");
        Assert.Equal(new object?[] { 5L, true, 30L }, results);
        Assert.Equal(30, crate.Weight);
    }

    [Fact]
    public void A_class_bound_again_gets_its_extension_methods_again()
    {
        using var vm = TestVM.Create();
        vm.Register(Generated.FernwickScriptingTestsBindings.Register);
        Assert.Equal("widget g|a gadget g|own spin", vm.Eval("Widget():Describe() .. '|' .. Widget():Describe('a') .. '|' .. Widget():Spin()"));
    }
}
