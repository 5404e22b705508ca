using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// One C function of a native module: the guarded delegate and its native entry pointer. Instances
/// live in static fields for the life of the process, so the delegate behind the pointer that Lua
/// holds is never collected.
/// </summary>
internal sealed class ModuleFunction
{
    public string Name { get; }
    public KeraLua.LuaFunction Delegate { get; }
    public IntPtr Pointer { get; }

    public ModuleFunction(string name, KeraLua.LuaFunction body)
    {
        Name = name;
        // A managed exception must never unwind into the Lua library: it becomes an ordinary error
        // result for the script instead.
        Delegate = state =>
        {
            try
            {
                return body(state);
            }
            catch (Exception e)
            {
                return LuaCalls.Fail(state, $"{name}: internal error ({e.GetType().Name}: {e.Message})");
            }
        };
        Pointer = Marshal.GetFunctionPointerForDelegate(Delegate);
    }
}
