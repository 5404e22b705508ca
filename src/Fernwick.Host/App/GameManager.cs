using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The boot manager: carries the application from its first frame to the scripts' entry point —
/// unpacks the built-in content, brings up the start-up UI, checks the content server, runs a
/// content update when one is due (rebuilding the start-up UI when the update replaced it), then
/// starts the script host and calls "Game.OnInitOK". Afterwards it forwards pause, quit and the
/// display cut-out answer to the scripts, and closes the script host and the network manager when
/// it is destroyed. Registered as "GameManager"; the chain starts when it is added.
/// </summary>
public class GameManager : Manager
{
    /// <summary>True once the scripts' entry point has been called (per host); gates the pause and
    /// quit forwarding.</summary>
    public static bool initialize
    {
        get => HostContext.Current.StartUp.ScriptsStarted;
        set => HostContext.Current.StartUp.ScriptsStarted = value;
    }

    /// <summary>A content download is running or has just run in this boot.</summary>
    public bool isNeedUpdate;

    /// <summary>The running update replaces the start-up UI module: rebuild the start-up UI after it.</summary>
    public bool isUpdateEndRestoreGame;

    /// <summary>The chain starts when the manager is added, in a host booted to run it (the game's
    /// own run); tools and tests that drive the host themselves boot without it.</summary>
    protected override void Awake()
    {
        if (HostContext.Current.RunsBootSequence) Init();
    }

    // 1 -------------------------------------------------------------------------------------------
    public void Init()
    {
        DontDestroyOnLoad(sceneObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        GameDebugger.EnableLog(AppConst.isEnableLog);
        // Parts of files a killed run was replacing (never installed under their real names).
        var leftovers = FileReplacement.SweepLeftovers(Util.DataPath);
        if (leftovers > 0) Util.Log($"GameManager: removed {leftovers} unfinished temporary files from the data folder.");
        hitUpdateManager?.CheckAndCopy();
        ResManager?.Init();
        APKInManager.Instance.Init(OnApkInitComlete);
    }

    // 2 -------------------------------------------------------------------------------------------
    public void OnApkInitComlete()
    {
        DotManager.Instance.Init();
        var loading = Loading.Instance;
        loading.SetSpeed(1);
        loading.SetTarget(0.1f);
        loading.SetTipId(1);
        DotManager.Instance.af_DownloadConfigFiles();
        hitUpdateManager?.CheckModuleConfig(OnCheckModuleConfig);
    }

    // 3 -------------------------------------------------------------------------------------------
    public void OnCheckModuleConfig()
    {
        var update = hitUpdateManager!;
        Loading.Instance.SetVersion(update.GetLocalVersion());
        Loading.Instance.SetTarget(0.15f);
        if (update.CheckAppUpdate())
        {
            update.TipUpdate();
            return;
        }
        CheckAppUpdateComplete();
    }

    // 4 -------------------------------------------------------------------------------------------
    public void CheckAppUpdateComplete()
    {
        DotManager.Instance.af_CheckUpdate();
        var update = hitUpdateManager!;
        if (update.CheckUpdate_ModuleConfig())
        {
            Util.Log("需要更新 1 ");
            update.CheckCDNDownload(OnCheckFileJson);
        }
        else
        {
            Util.Log("不需要更新");
            OnUpdateComplete();
        }
    }

    // 5 -------------------------------------------------------------------------------------------
    public void OnCheckFileJson()
    {
        Loading.Instance.SetTarget(0.2f);
        DotManager.Instance.af_ResourceCompare();
        var update = hitUpdateManager!;
        if (update.CheckUpdate_FileJson())
        {
            isNeedUpdate = true;
            isUpdateEndRestoreGame = update.updateHaveAPKInModule;
            Util.Log("需要更新 2 是否需要重启 " + (isUpdateEndRestoreGame ? "True" : "False"));
            Loading.Instance.SetTipId(2);
            StartLaunchUpdate();
            DotManager.Instance.af_UpdateTips();
        }
        else
        {
            isNeedUpdate = false;
            Util.Log("不需要更新");
            OnUpdateComplete();
        }
    }

    // 6 -------------------------------------------------------------------------------------------
    public void StartLaunchUpdate()
    {
        hitUpdateManager?.LaunchUpdate(OnUpdateComplete);
        DotManager.Instance.af_UpdateStart();
    }

    // 7 -------------------------------------------------------------------------------------------
    public void OnUpdateComplete()
    {
        hitUpdateManager?.WriteModuleConfig();
        if (isNeedUpdate)
        {
            isNeedUpdate = false;
            DotManager.Instance.af_UpdateEnd();
        }
        if (isUpdateEndRestoreGame)
        {
            Util.Log("重启游戏");
            isUpdateEndRestoreGame = false;
            ResManager?.UnloadAllAssetBundle();
            APKInManager.Instance.UnInit();
            ResManager?.Init();
            APKInManager.Instance.Init(OnRestoreGame);
            return;
        }
        if (ResManager is { } resources) resources.Initialize(OnInitialize);
        else OnInitialize();
    }

    public void OnRestoreGame() => OnInitialize_();

    public void OnInitialize() => OnInitialize_();

    // 8 -------------------------------------------------------------------------------------------
    public void OnInitialize_()
    {
        Loading.Instance.SetTarget(0.9f);
        Loading.Instance.SetTipId(1);
        var lua = LuaManager;
        if (lua is null)
        {
            Util.LogError("GameManager: there is no script host; the scripts are not started.");
            return;
        }
        try
        {
            lua.InitStart();
            lua.DoFile("Game");
            lua.DoFile("Logic/Network");
        }
        catch (Fernwick.Scripting.LuaScriptException e) when (e.ExitCode is null)
        {
            // The window stays: what the scripts managed to build is still worth a look.
            Util.LogError("GameManager: the entry scripts failed: " + e.Message);
            return;
        }
        NetManager?.OnInit();
        Util.CallMethod("Game", "OnInitOK");
        initialize = true;
        DotManager.Instance.af_LuaStart();
    }

    /// <summary>Does nothing: scene changes are the scripts' own.</summary>
    public void ChangeScene(string toSceneName, Action? func) { }

    /// <summary>The platform bridge's answer to a display cut-out query, as JSON: handed to the
    /// cut-out manager, then, in the game's own run, to the scripts' "Game.CheckNotchCallback" (not
    /// gated by the start). Tools and tests that drive the host themselves get the manager's part only.</summary>
    public void CheckNotchCallback(string json)
    {
        NotchManager.Instance?.SetNotchDataJson(json);
        if (HostContext.Current.RunsBootSequence) Util.CallMethod("Game", "CheckNotchCallback", json);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (initialize) ScriptCall.CallFullName("OnApplicationPause_Lua", paused);
    }

    protected override void OnApplicationQuit()
    {
        if (initialize) ScriptCall.CallFullName("OnApplicationQuit");
    }

    protected override void OnDestroy()
    {
        // Tools and tests that drive the host themselves own their scripts: only the connection closes.
        if (HostContext.Current.RunsBootSequence) NetManager?.Unload();
        else NetManager?.Close();
        LuaManager?.Close();
        GameDebugger.UnLoad();
        Util.Log("~GameManager was destroyed");
    }
}
