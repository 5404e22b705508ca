using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

/// <summary>Frame count and clocks of the calling thread's world, for scripts under test.</summary>
[LuaBind]
public static class Probe
{
    public static int frame => Time.frameCount;
    public static double time => Time.timeAsDouble;
    public static double realtime => Time.realtimeSinceStartupAsDouble;
}

/// <summary>An operation the test completes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();
}

/// <summary>
/// A headless world with a VM whose routines and frame events are wired up the way a host wires
/// them: one scene object carrying the routine runner and the frame driver. Scripts record with
/// <c>mark(text)</c>, which appends "text@frame" to the list <see cref="Marks"/> returns.
/// </summary>
public sealed class ScriptHarness : IDisposable
{
    public const float FrameTime = 1f / 64f;

    public ScriptHarness()
    {
        Driver = new HeadlessDriver();
        Host = new SceneObject("LuaHost");
        Runner = Host.AddComponent<LuaRoutineRunner>();
        Frames = Host.AddComponent<LuaFrameDriver>();
        VM = new LuaVM(Generated.FernwickScriptingTestsBindings.Register);
        Routines = ScriptRoutines.Install(VM, Runner);
        Frames.Attach(VM);
        VM.DoString("""
            marks = {}
            function mark(text) marks[#marks + 1] = text .. "@" .. Probe.frame end
            """, "harness.lua");
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;
    public SceneObject Host { get; }
    public LuaRoutineRunner Runner { get; }
    public LuaFrameDriver Frames { get; }
    public LuaVM VM { get; }
    public ScriptRoutines Routines { get; }

    public object?[] Run(string code) => VM.DoString(code, "test.lua");

    public void Frame(int count = 1, float frameTime = FrameTime) => Driver.RunFrames(count, frameTime);

    /// <summary>Everything marked so far, space separated.</summary>
    public string Marks => (string)VM.DoString("return table.concat(marks, ' ')")[0]!;

    public void Dispose()
    {
        // The world first: destroying the host stops routines and detaches the driver, which
        // still talk to the VM.
        Driver.Dispose();
        VM.Dispose();
    }
}
