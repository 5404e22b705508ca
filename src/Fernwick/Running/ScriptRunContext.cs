using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Running;

/// <summary>Everything a script run has set up by the time its VM is prepared and its script runs.</summary>
public sealed class ScriptRunContext
{
    internal ScriptRunContext(GameRunOptions options, IGameDriver driver, SceneObject runnerObject,
        LuaVM vm, ScriptRoutines routines, LuaFrameDriver frameDriver)
    {
        Options = options;
        Driver = driver;
        RunnerObject = runnerObject;
        VM = vm;
        Routines = routines;
        FrameDriver = frameDriver;
    }

    public GameRunOptions Options { get; }
    public IGameDriver Driver { get; }
    public World World => Driver.World;

    /// <summary>The scene object carrying the routine runner and the frame driver.</summary>
    public SceneObject RunnerObject { get; }

    public LuaVM VM { get; }
    public ScriptRoutines Routines { get; }
    public LuaFrameDriver FrameDriver { get; }
}
