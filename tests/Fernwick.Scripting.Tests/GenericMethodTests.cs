/*
 * Runs Lua expressions against the Generics fixture to see which type argument a generic method
 * was closed with, and that methods which cannot be closed are missing. Each case gets a new VM,
 * as xUnit builds the class anew per case.
 */
namespace Fernwick.Scripting.Tests;

/// <summary>Generic methods reach Lua closed over their constraints, or not at all.</summary>
public sealed class GenericMethodTests : IDisposable
{
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    [Theory]
    [InlineData("Generics.Echo(Dog('rex')):Speak()", "woof")]
    [InlineData("Generics.Echo(Animal('a')).Name", "a")]
    [InlineData("Generics.Count({1, 'x', Animal('a')})", "Object:3")]
    [InlineData("Generics.First('x'):Speak()", "woof")]
    [InlineData("Generics.First('y', Animal).Name", "y")]
    public void ClosedGenericMethodsAreCalled(string call, string expected) =>
        Assert.Equal(expected, vm.Eval(call));

    [Theory]
    [InlineData("Make")]
    [InlineData("Build")]
    [InlineData("Free")]
    public void GenericMethodsThatCannotBeClosedStayUnbound(string name)
    {
        // Reading the member already raises the error; the script never gets as far as a call.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString($"return Generics.{name}"));
        Assert.Contains($"Generics has no member '{name}'", e.Message);
    }

    [Fact]
    public void AValueOutsideTheConstraintIsRejected()
    {
        // A string does not fit the type Echo was closed with, so the error names the method.
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("return Generics.Echo('text')"));
        Assert.Contains("Generics.Echo", e.Message);
    }
}
