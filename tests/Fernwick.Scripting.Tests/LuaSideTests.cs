namespace Fernwick.Scripting.Tests;

/// <summary>Runs the checks written in Lua (Lua/*.lua) against the bound test classes.</summary>
public sealed class LuaSideTests
{
    [Theory]
    [InlineData("BindingChecks.lua")]
    public void Lua_checks_pass(string script)
    {
        using var stream = typeof(LuaSideTests).Assembly.GetManifestResourceStream(script)!;
        using var reader = new StreamReader(stream);
        using var vm = TestVM.Create();
        var r = vm.DoString(reader.ReadToEnd(), script);
        Assert.Equal("", r[0]);
    }
}
