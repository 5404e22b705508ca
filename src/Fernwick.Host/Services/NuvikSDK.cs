using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The single entry to the platform services: each service is a static property that creates
/// its facade on first use, so services never asked for are never made. The hub hands the
/// facades their settings records (filled in its panel in the start-up UI module) and runs, once
/// per frame, the actions other threads queued for the main thread.
/// </summary>
public class NuvikSDK : Behaviour
{
    public AIHelpData aiHelpData = new();
    public AppsFlyerData appsFlyerData = new();
    public MaxADData maxADData = new();
    public TapTapData tapTapData = new();
    public ChuanShanJiaData chuanShanJiaData = new();

    /// <summary>Actions waiting to run on the main thread, in the order they were added.</summary>
    public List<Action?> mainThreadCallWaiting = [];

    readonly object queueLock = new();
    List<Action?> draining = [];
    bool firstEnable = true;

    static ServiceFacades Facades => HostContext.Current.Services;

    /// <summary>The hub of the calling thread's world; set when the hub component is created.</summary>
    public static NuvikSDK? nuvikSDK
    {
        get => Facades.Hub is { IsAlive: true } hub ? hub : null;
        set => Facades.Hub = value;
    }

    public static AIHelpBase AIHelp => Facades.AIHelp ??= new AIHelpBase();

    public static FacebookBase Facebook => Facades.Facebook ??= new FacebookBase();

    public static MaxADBase MaxAD => Facades.MaxAD ??= new MaxADBase();

    public static IAPBase IAP => Facades.IAP ??= new IAPBase();

    public static AppleLoginBase AppleLogin => Facades.AppleLogin ??= new AppleLoginBase();

    public static FirebaseBase Firebase => Facades.Firebase ??= new FirebaseBase();

    public static TapTapBase TapTap => Facades.TapTap ??= new TapTapBase();

    /// <summary>A component on the hub's scene object; null (logged) while there is no hub.</summary>
    public static AppsFlyerBase? AppsFlayer => Facades.AppsFlayer is { IsAlive: true } f ? f : Facades.AppsFlayer = OnHub<AppsFlyerBase>("AppsFlayer");

    /// <summary>A <see cref="BIManager"/> on the hub's scene object; null (logged) while there is no hub.</summary>
    public static BIBase? BI => Facades.BI is { IsAlive: true } f ? f : Facades.BI = OnHub<BIManager>("BI");

    /// <summary>A component on the hub's scene object; null (logged) while there is no hub.</summary>
    public static ChuanShanJiaBase? ChuanShanJia =>
        Facades.ChuanShanJia is { IsAlive: true } f ? f : Facades.ChuanShanJia = OnHub<ChuanShanJiaBase>("ChuanShanJia");

    /// <summary>Makes a scene object "NuvikSDK" carrying the hub.</summary>
    public static NuvikSDK NewGameObject()
    {
        var go = new SceneObject("NuvikSDK");
        return nuvikSDK = go.AddComponent<NuvikSDK>();
    }

    static T? OnHub<T>(string service) where T : Component
    {
        var hub = nuvikSDK;
        if (hub is null)
        {
            GameDebugger.LogError($"NuvikSDK.{service}: the service hub does not exist yet.");
            return null;
        }
        return hub.sceneObject.GetComponent<T>() ?? hub.sceneObject.AddComponent<T>();
    }

    /// <summary>Queues an action for the main thread's next frame; any thread may call it.</summary>
    public void AddMainThreadCallWaiting(Action? action)
    {
        lock (queueLock) mainThreadCallWaiting.Add(action);
    }

    protected override void Awake()
    {
        nuvikSDK = this;
        // These five facades exist from the start, each with the hub's settings record.
        AIHelp.aiHelpData = aiHelpData;
        if (AppsFlayer is { } appsFlyer) appsFlyer.appsFlyerData = appsFlyerData;
        MaxAD.maxADData = maxADData;
        TapTap.tapTapData = tapTapData;
        if (ChuanShanJia is { } ads) ads.chuanShanJiaData = chuanShanJiaData;
    }

    protected override void OnEnable()
    {
        if (!firstEnable) return;
        firstEnable = false;
        DontDestroyOnLoad(sceneObject);
        AIHelp.Init(null);
        AppsFlayer?.InitAF();
    }

    protected override void Update()
    {
        // Swap the lists under the lock: an action queued while the drain runs waits for the next frame.
        List<Action?> due;
        lock (queueLock)
        {
            if (mainThreadCallWaiting.Count == 0) return;
            due = mainThreadCallWaiting;
            mainThreadCallWaiting = draining;
        }
        foreach (var action in due)
        {
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                GameDebugger.LogError($"NuvikSDK: a queued action failed: {e}");
            }
        }
        due.Clear();
        draining = due;
    }
}
