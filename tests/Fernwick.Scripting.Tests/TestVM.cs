namespace Fernwick.Scripting.Tests;

/// <summary>A VM with the engine bindings and this assembly's test classes.</summary>
internal static class TestVM
{
    public static LuaVM Create() => new(Generated.FernwickScriptingTestsBindings.Register);

    /// <summary>Runs a chunk and returns its first result as Lua's tostring would show it.</summary>
    public static string Eval(this LuaVM vm, string expression) =>
        (string)vm.DoString($"return tostring({expression})", "eval")[0]!;
}
