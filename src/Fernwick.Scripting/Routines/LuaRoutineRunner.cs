using Fernwick.Engine;

namespace Fernwick.Scripting;

/// <summary>
/// A behaviour that only owns script routines, for hosts without a component of their own to
/// run them (the script runner, tests): <c>ScriptRoutines.Install(vm, runnerObject.AddComponent&lt;LuaRoutineRunner&gt;())</c>.
/// </summary>
public sealed class LuaRoutineRunner : Behaviour
{
}
