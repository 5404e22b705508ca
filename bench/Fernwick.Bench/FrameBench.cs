using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One engine frame with 10,000 updating behaviours on 1,000 scene objects, against a plain loop
/// calling the same virtual method over an array of the same behaviours. Both report time per
/// behaviour (OperationsPerInvoke); the frame's allocation should be 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBench
{
    const int Objects = 1000;
    const int PerObject = 10;
    const int Behaviours = Objects * PerObject;

    HeadlessDriver driver = null!;
    Behaviour[] all = null!;

    sealed class Spinner : Behaviour
    {
        public int frames;
        protected override void Update() => frames++;
    }

    /// <summary>A behaviour with no per-frame hook: it must cost the frame nothing.</summary>
    sealed class Idle : Behaviour
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        all = new Behaviour[Behaviours];
        var n = 0;
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<Idle>();
            for (var k = 0; k < PerObject; k++) all[n++] = o.AddComponent<Spinner>();
        }
        driver.RunFrames(4);
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    public void PlainLoop()
    {
        var array = all;
        for (var i = 0; i < array.Length; i++) array[i].CallUpdate();
    }

    [Benchmark(OperationsPerInvoke = Behaviours)]
    public void EngineFrame() => driver.World.Frame(HeadlessDriver.DefaultFrameTime);
}
