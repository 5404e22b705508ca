namespace Fernwick.Host;

/// <summary>The registry names of the managers (and of services the host registers nothing for).</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Layer = "LayerManager";
    public const string UWR = "UnityWebRequestManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";

    /// <summary>The timer manager is registered as "TimeManager", not "TimerManager".</summary>
    public const string Timer = "TimeManager";

    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Coroutine = "CoroutineManager";
    public const string HitUpdate = "HitUpdateManager";
    public const string Game = "GameManager";
    public const string Notch = "NotchManager";

    // Names kept for scripts and services; the host registers nothing under them.
    public const string GoogleAd = "GoogleAdManager";
    public const string IronSource = "IronSourceManager";
    public const string AdTiming = "AdTimingManager";
    public const string AppsFlyer = "AppsFlyerManager";
    public const string IAP = "IAPManager";
    public const string PushNotification = "PushNotificationManager";
    public const string Update = "UpdateManager";
}
