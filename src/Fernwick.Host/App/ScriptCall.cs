namespace Fernwick.Host;

/// <summary>
/// The one way host code calls a script function by name: through the script host registered as
/// "LuaManager". Without it the call does nothing and yields null; a missing function yields null
/// and a logged miss. Script errors propagate as the binding layer's script exception.
/// </summary>
public static class ScriptCall
{
    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> ("Game", "OnInitOK").</summary>
    public static object?[]? Call(string module, string func, params object?[]? args) =>
        CallFullName(module + "." + func, args);

    /// <summary>Calls a global function ("OnApplicationQuit") or an already joined name ("Game.OnInitOK").</summary>
    public static object?[]? CallFullName(string moduleFunc, params object?[]? args)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return host is null ? null : host.CallFunction(moduleFunc, args);
    }
}
