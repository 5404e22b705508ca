namespace Fernwick.Host;

/// <summary>
/// Brings the start-up UI up and down: the language manager with the start-up texts, the loading
/// panel "StartUpPanel", and, once per host, the service hub's panel "NuvikSDK" (detached to the
/// scene root so that rebuilding the start-up UI does not make a second hub).
/// </summary>
public sealed class APKInManager
{
    public const string StartUpPanelName = "StartUpPanel";
    public const string HubPanelName = "NuvikSDK";

    /// <summary>The manager of the calling thread's host, made on first use.</summary>
    public static APKInManager Instance => State.ApkIn ??= new APKInManager();

    static StartUpState State => HostContext.Current.StartUp;

    /// <summary>True once the hub's panel was made in this host.</summary>
    public static bool isOpenNuvikSDK
    {
        get => State.HubPanelOpened;
        set => State.HubPanelOpened = value;
    }

    public Action? initCallback;

    public PanelManager? panelMgr => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public void Init(Action? callback)
    {
        initCallback = callback;
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        MultLangueManager.Init();
        var panels = panelMgr;
        if (panels is null) GameDebugger.LogError("APKInManager: there is no panel manager; the start-up UI is not made.");
        else
        {
            panels.CreateSyncPanel(Alert.ModuleName, StartUpPanelName, true);
            if (!isOpenNuvikSDK)
            {
                var hub = panels.CreateSyncPanel(Alert.ModuleName, HubPanelName, false);
                hub?.transform.SetParent(null, true);
                isOpenNuvikSDK = true;
            }
        }
        DotManager.Instance.af_ResourceDecompression();
        var kept = initCallback;
        initCallback = null;
        kept?.Invoke();
    }

    public void UnInit()
    {
        MultLangueManager.UnInit();
        panelMgr?.ClosePanel(StartUpPanelName);
    }
}
