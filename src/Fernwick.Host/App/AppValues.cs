using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The run-time settings of one world's host, with their initial values, read and assigned through
/// the static names of <see cref="AppConst"/>; also the first-read caches of the UI resolution and
/// of the <see cref="LuaConst"/> folders.
/// </summary>
public sealed class AppValues
{
    public bool LuaByteMode = true;
    public bool LuaBundleMode = true;
    public bool isPureMode;
    public bool isEnableLog;
    public string UserId = "";
    public int SocketPort;
    public string SocketAddress = "";
    public bool IsOpenScreenClick = true;
    public bool isEnableSQLite;
    public string ResPathName = "Res";
    public int LanguageType = 1;
    public bool LuaIsInitOK;

    /// <summary>The update-server URLs; null until first read, then a copy of the deployment setting.</summary>
    internal List<string>? webUrl;

    /// <summary>Cached real UI resolution; (0, 0) until computed.</summary>
    internal Vector2 uiRealResolution;

    /// <summary>Cached UI scale; 0 until computed.</summary>
    internal float uiRealResolutionSize;

    internal string? luaDir;
    internal string? luaResDir;

    /// <summary>Every value back to its initial one, the caches forgotten.</summary>
    internal void Reset()
    {
        LuaByteMode = true;
        LuaBundleMode = true;
        isPureMode = false;
        isEnableLog = false;
        UserId = "";
        SocketPort = 0;
        SocketAddress = "";
        IsOpenScreenClick = true;
        isEnableSQLite = false;
        ResPathName = "Res";
        LanguageType = 1;
        LuaIsInitOK = false;
        webUrl = null;
        uiRealResolution = Vector2.zero;
        uiRealResolutionSize = 0f;
        luaDir = null;
        luaResDir = null;
    }
}
