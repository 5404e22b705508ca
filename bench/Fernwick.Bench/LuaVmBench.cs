using BenchmarkDotNet.Attributes;
using Fernwick.Scripting;

namespace Fernwick.Bench;

/// <summary>Creating a VM with every engine binding, and the by-name call the host makes every frame.</summary>
[MemoryDiagnoser]
public class LuaVmBench
{
    LuaVM vm = null!;

    [GlobalSetup]
    public void Setup()
    {
        vm = new LuaVM();
        vm.DoString("Game = { Tick = function(dt) return dt end }");
    }

    [GlobalCleanup]
    public void Cleanup() => vm.Close();

    [Benchmark(Description = "create and close a VM with the engine bindings")]
    public void CreateAndClose()
    {
        using var fresh = new LuaVM();
    }

    [Benchmark(Description = "by-name call \"Game.Tick\" with one argument")]
    public object?[]? CallByName() => vm.CallFunction("Game.Tick", 0.016);
}
