namespace Fernwick.Host;

// The settings records the service hub hands its facades. Their values (application ids, keys,
// server addresses) are deployment settings: they come from the hub's panel in the start-up UI
// module, never from the code.

/// <summary>Customer-service settings.</summary>
public sealed class AIHelpData
{
    public string appKey = "";
    public string domain = "";
    public string androidAppId = "";
    public string iOSAppId = "";
    public string h5AppId = "";
}

/// <summary>Attribution settings.</summary>
public sealed class AppsFlyerData
{
    public string devKey = "";
    public string appId = "";
}

/// <summary>Ad-mediation settings.</summary>
public sealed class MaxADData
{
    public string MaxSdkKey = "";
    public string RewardedAdUnitId_android = "";
    public string RewardedAdUnitId_ios = "";
    public bool isCreativeDebugger;
    public bool isMediationDebugger;
}

/// <summary>Account-service settings.</summary>
public sealed class TapTapData
{
    public string ClientID = "";
    public string ClientToken = "";
    public string ServerURL = "";
}

/// <summary>Ad-network settings.</summary>
public sealed class ChuanShanJiaData
{
    public string Appid = "";
    public string Appid_IOS = "";
}
