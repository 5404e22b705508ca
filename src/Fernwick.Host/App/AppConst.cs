using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Build constants and run-time settings of the application. The run-time settings belong to the
/// calling thread's world (<see cref="HostContext.App"/>); the static names read and assign them.
/// Members scripts may only read are constants or get-only; members scripts may also assign are
/// static properties with a setter; members scripts never see are internal.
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
    public const string ExtName = AssetBundle.FileExtension;

    /// <summary>Asset-bundle file extension without the dot.</summary>
    public const string ExtendName = AssetBundle.FileExtensionName;

    /// <summary>Name of the built-in content folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Distribution channel tag.</summary>
    public const string game_platform = "NuvikSDK_TAPTAP";

    public const string AppVersion = AppBuild.Version;

    // ---- Run-time settings (per world) --------------------------------------------------------

    static AppValues Values => HostContext.Current.App;

    public static bool LuaByteMode { get => Values.LuaByteMode; set => Values.LuaByteMode = value; }
    public static bool LuaBundleMode { get => Values.LuaBundleMode; set => Values.LuaBundleMode = value; }
    public static bool isPureMode { get => Values.isPureMode; set => Values.isPureMode = value; }

    /// <summary>Logging on or off; applied once at boot.</summary>
    public static bool isEnableLog { get => Values.isEnableLog; set => Values.isEnableLog = value; }

    public static string UserId { get => Values.UserId; set => Values.UserId = value; }
    public static int SocketPort { get => Values.SocketPort; set => Values.SocketPort = value; }
    public static string SocketAddress { get => Values.SocketAddress; set => Values.SocketAddress = value; }
    public static bool IsOpenScreenClick { get => Values.IsOpenScreenClick; set => Values.IsOpenScreenClick = value; }
    public static bool isEnableSQLite { get => Values.isEnableSQLite; set => Values.isEnableSQLite = value; }
    public static string ResPathName { get => Values.ResPathName; set => Values.ResPathName = value; }

    /// <summary>The current UI language as its language number (1: simplified Chinese).</summary>
    public static int LanguageType { get => Values.LanguageType; set => Values.LanguageType = value; }

    /// <summary>Set by the scripts once their start-up is done.</summary>
    public static bool LuaIsInitOK { get => Values.LuaIsInitOK; set => Values.LuaIsInitOK = value; }

    /// <summary>
    /// Base URLs of the update server, each ending in "/"; all of them are asked. They are
    /// deployment settings (<see cref="HostSettings.WebUrl"/>); an empty list means there is no
    /// update server.
    /// </summary>
    public static List<string> WebUrl
    {
        get
        {
            var values = Values;
            return values.webUrl ??= new List<string>(HostSettings.WebUrl);
        }
        set => Values.webUrl = value ?? new List<string>();
    }

    // ---- UI resolution -------------------------------------------------------------------

    /// <summary>The UI design resolution, width first.</summary>
    public static Vector2 UIReferenceResolution { get; } = new(1920f, 1080f);

    /// <summary>Cached real UI resolution; (0, 0) until computed.</summary>
    internal static Vector2 _UIRealResolution
    {
        get => Values.uiRealResolution;
        set => Values.uiRealResolution = value;
    }

    /// <summary>Cached UI scale; 0 until computed.</summary>
    internal static float _UIRealResolutionSize
    {
        get => Values.uiRealResolutionSize;
        set => Values.uiRealResolutionSize = value;
    }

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

    /// <summary>Puts every run-time setting of this world back to its initial value and forgets the UI caches.</summary>
    internal static void ResetForTests() => Values.Reset();
}
