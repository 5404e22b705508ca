using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>Calls the script function <paramref name="module"/>.<paramref name="func"/> through the
    /// script host; its results, or null when the host or the function is missing. From a script, a
    /// plain sequence as the only argument is the argument list: <c>Util.CallMethod("Game", "Add", {2, 3})</c>
    /// calls <c>Game.Add(2, 3)</c>.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args) =>
        ScriptCall.Call(module, func, args);

    /// <summary>The same with a complete name: a global function ("OnApplicationQuit") or a module
    /// and function already joined by "." ("Game.OnInitOK").</summary>
    public static object?[]? CallMethodFullName(string moduleFunc, params object?[]? args) =>
        ScriptCall.CallFullName(moduleFunc, args);

    /// <summary>Delivers a message through the application facade.</summary>
    public static void SendMessageCommand(string message, object? body) =>
        AppFacade.Instance.SendMessageCommand(message, body);

    /// <summary>
    /// Adds the rooted folder <paramref name="fullPath"/> to the script loader's search paths: "\\"
    /// become "/" and "?.lua" is appended directly, so pass folders that end in "/". A relative path
    /// raises the script exception "<c>fullPath</c> is not a full path" and adds nothing.
    /// </summary>
    public static void AddSearchPath(string fullPath, bool front)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (!Path.IsPathRooted(fullPath)) throw new LuaScriptException(fullPath + " is not a full path", "");
        var loader = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.loader;
        if (loader is null)
        {
            LogWarning($"Util.AddSearchPath: there is no script host; {fullPath} is not added.");
            return;
        }
        loader.AddSearchPath(fullPath.Replace('\\', '/') + "?.lua", front);
    }

    /// <summary>The names of the text assets ending in "_pb.lua" of the script bundle registered under
    /// <paramref name="abName"/>, in bundle order; empty (with a warning) when there is no such bundle.</summary>
    public static string[] GetPBFilesByAssetBundlePath(string abName)
    {
        var bundle = abName is null ? null : AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.bundles?.GetBundle(abName);
        if (!EngineObject.Alive(bundle))
        {
            LogWarning($"Util.GetPBFilesByAssetBundlePath: no script bundle is registered as '{abName}'.");
            return [];
        }
        return bundle!.LoadAllAssets<TextAsset>()
            .Select(asset => asset.name)
            .Where(name => name.EndsWith("_pb.lua", StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>The bytes as a byte-buffer value, which a script receives as a raw byte string.</summary>
    public static LuaByteBuffer BytesToLuaByteBuffer(byte[] bytes) => new(bytes ?? []);
}
