using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>A headless world of its own and a VM with the engine bound, as every host VM has it.</summary>
internal sealed class EngineScript : IDisposable
{
    public EngineScript()
    {
        Driver = new HeadlessDriver();
        VM = new LuaVM();
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;
    public LuaVM VM { get; }

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] Run(string code) => VM.DoString(code, "test.lua");

    /// <summary>The first result of a chunk.</summary>
    public object? Eval(string code) => Run(code)[0];

    public void Dispose()
    {
        Driver.Dispose();
        VM.Dispose();
    }
}
