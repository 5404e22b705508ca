using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>Paths and switches of the script runtime; the folders are fixed per world at their first read.</summary>
public static class LuaConst
{
    /// <summary>The runtime opens its socket library.</summary>
    public const bool openLuaSocket = true;

    public static bool openLuaDebugger => AppConst.LuaDebugger;

    public const string BaseRes = "Base";

    /// <summary>Name of the asset bundle holding the core scripts.</summary>
    public const string LuaCoreAssetBundleName = "luacore";

    public const string LuaBundleModulePrefix = "AB/";

    public const string osDir = "Android";

    /// <summary>Editor-time script folder: the application data path + "/Gantrel/Ostrin/", fixed at first read.</summary>
    public static string luaDir
    {
        get
        {
            var values = HostContext.Current.App;
            return values.luaDir ??= Application.dataPath + "/Gantrel/Ostrin/";
        }
    }

    /// <summary>"{persistent data path}/Android/Lua", fixed at first read.</summary>
    public static string luaResDir
    {
        get
        {
            var values = HostContext.Current.App;
            return values.luaResDir ??= string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
        }
    }

    /// <summary>Scripts are never looked up by module name here.</summary>
    public static string GetLuaPathByName(string modleName) => "";

    internal static void ResetForTests()
    {
        var values = HostContext.Current.App;
        values.luaDir = null;
        values.luaResDir = null;
    }
}
