using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Build constants and process-wide settings of the application. Members scripts may only read
/// are constants or get-only; members scripts may also assign are plain static fields or
/// properties with a setter; members scripts never see are internal.
/// </summary>
public static class AppConst
{
    // ---- Build constants -------------------------------------------------------------------

    internal const bool DebugMode = false;
    internal const bool ExampleMode = true;
    internal const bool UpdateMode = true;
    internal const bool LuaEditorMode = true;

    public const string release_platform = "MERGE";

    internal const int TimerInterval = 1;

    /// <summary>Target frame rate set at start-up.</summary>
    internal const int GameFrameRate = 45;

    /// <summary>Vertical sync applied at start-up (0: no waiting for the blank).</summary>
    internal const int vSyncCount = 0;

    /// <summary>The product name; its lower-case form names the data folder.</summary>
    public const string m_AppName = "Fernwick";

    /// <summary>The framework name.</summary>
    public const string AppName = "Gantrel";

    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Gantrel_";

    /// <summary>Asset-bundle file extension with the dot.</summary>
    public const string ExtName = ".unity3d";

    /// <summary>Asset-bundle file extension without the dot.</summary>
    public const string ExtendName = "unity3d";

    /// <summary>Name of the built-in content folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Distribution channel tag.</summary>
    public const string game_platform = "NuvikSDK_TAPTAP";

    public const string AppVersion = "1.0.25";

    // ---- Run-time settings -------------------------------------------------------------------

    public static bool LuaByteMode = true;
    public static bool LuaBundleMode = true;
    public static bool isPureMode = false;

    /// <summary>Logging on or off; applied once at boot.</summary>
    public static bool isEnableLog = false;

    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    public static bool IsOpenScreenClick = true;
    public static bool isEnableSQLite = false;
    public static string ResPathName = "Res";

    /// <summary>The current UI language as its language number (1: simplified Chinese).</summary>
    public static int LanguageType = 1;

    /// <summary>Set by the scripts once their start-up is done.</summary>
    public static bool LuaIsInitOK = false;

    static List<string>? webUrl;

    /// <summary>
    /// Base URLs of the update server, each ending in "/"; all of them are asked. They are
    /// deployment settings (<see cref="HostSettings.WebUrl"/>); an empty list means there is no
    /// update server.
    /// </summary>
    public static List<string> WebUrl
    {
        get => webUrl ??= new List<string>(HostSettings.WebUrl);
        set => webUrl = value ?? new List<string>();
    }

    // ---- UI resolution -------------------------------------------------------------------

    /// <summary>The UI design resolution, width first.</summary>
    public static Vector2 UIReferenceResolution { get; } = new(1920f, 1080f);

    /// <summary>Cached real UI resolution; (0, 0) until computed.</summary>
    internal static Vector2 _UIRealResolution;

    /// <summary>Cached UI scale; 0 until computed.</summary>
    internal static float _UIRealResolutionSize;

    /// <summary>
    /// The reference resolution stretched along one axis to the screen's aspect ratio, from the
    /// screen size at the first read; later screen changes keep that value.
    /// </summary>
    public static Vector2 UIRealResolution
    {
        get
        {
            if (_UIRealResolution.x == 0f && _UIRealResolution.y == 0f)
                _UIRealResolution = RealResolution(Screen.width, Screen.height, UIReferenceResolution);
            return _UIRealResolution;
        }
    }

    /// <summary>Screen pixels per UI reference unit, from the screen size at the first read.</summary>
    public static float UIRealResolutionSize
    {
        get
        {
            if (_UIRealResolutionSize == 0f)
                _UIRealResolutionSize = ResolutionScale(Screen.width, Screen.height, UIReferenceResolution);
            return _UIRealResolutionSize;
        }
    }

    /// <summary>
    /// Equal aspect ratio: the reference itself. A wider screen keeps the reference height and grows
    /// the width; a taller one keeps the reference width and grows the height.
    /// </summary>
    internal static Vector2 RealResolution(float width, float height, Vector2 reference)
    {
        float screenAspect = width / height, referenceAspect = reference.x / reference.y;
        if (screenAspect == referenceAspect) return reference;
        return screenAspect > referenceAspect
            ? new Vector2(width / (height / reference.y), reference.y)
            : new Vector2(reference.x, height / (width / reference.x));
    }

    /// <summary>Screen pixels per reference unit along the axis the real resolution keeps.</summary>
    internal static float ResolutionScale(float width, float height, Vector2 reference)
    {
        float screenAspect = width / height, referenceAspect = reference.x / reference.y;
        return screenAspect != referenceAspect && screenAspect > referenceAspect
            ? height / reference.y
            : width / reference.x;
    }

    // ---- Derived values -------------------------------------------------------------------

    public static bool LuaDebugger => false;

    /// <summary>The application data path followed by "/Gantrel".</summary>
    public static string FrameworkRoot => Application.dataPath + "/Gantrel";

    /// <summary>The version number of <see cref="AppVersion"/> (10025).</summary>
    public static int AppConfigNumber { get; } = Util.AppVersionToAppNumber(AppVersion);

    // ---- Screen orientation -------------------------------------------------------------------

    /// <summary>Allows the screen the given orientation(s): the bitwise OR of the arguments.</summary>
    public static void ScreenOrientation(Fernwick.Engine.ScreenOrientation screenOrientation) =>
        Screen.orientation = screenOrientation;

    public static void ScreenOrientation(Fernwick.Engine.ScreenOrientation a, Fernwick.Engine.ScreenOrientation b) =>
        Screen.orientation = a | b;

    public static void ScreenOrientation(Fernwick.Engine.ScreenOrientation a, Fernwick.Engine.ScreenOrientation b,
        Fernwick.Engine.ScreenOrientation c) =>
        Screen.orientation = a | b | c;

    public static void ScreenOrientation(Fernwick.Engine.ScreenOrientation a, Fernwick.Engine.ScreenOrientation b,
        Fernwick.Engine.ScreenOrientation c, Fernwick.Engine.ScreenOrientation d) =>
        Screen.orientation = a | b | c | d;

    /// <summary>Puts every run-time setting back to its initial value and forgets the UI caches.</summary>
    internal static void ResetForTests()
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
        _UIRealResolution = Vector2.zero;
        _UIRealResolutionSize = 0f;
    }
}
