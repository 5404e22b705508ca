namespace Fernwick.Host;

/// <summary>
/// Sends one attribution event at each step of the start-up funnel. Events sent while the
/// attribution facade is not initialised are recorded and sent, in order, by
/// <see cref="CheckSendCache"/> (which the facade runs when it reports itself initialised).
/// </summary>
public sealed class DotManager
{
    /// <summary>The funnel of the calling thread's host, made on first use.</summary>
    public static DotManager Instance => HostContext.Current.Services.Dots ??= new DotManager();

    /// <summary>Events recorded while the attribution service was not ready, in order.</summary>
    public List<string> eventNames = [];

    public void Init() => af_Gamestart();

    public void Dot(string eventName)
    {
        Util.Log(" 打点 " + eventName);
        var attribution = NuvikSDK.nuvikSDK is null ? null : NuvikSDK.AppsFlayer;
        if (attribution is { isInit: true }) attribution.SendEvents(eventName);
        else eventNames.Add(eventName);
    }

    public void CheckSendCache()
    {
        if (eventNames.Count == 0) return;
        var attribution = NuvikSDK.AppsFlayer;
        if (attribution is null) return;
        var due = eventNames.ToArray();
        eventNames.Clear();
        foreach (var name in due) attribution.SendEvents(name);
    }

    public void af_Gamestart() => Dot("af_Gamestart");
    public void af_ResourceDecompression() => Dot("af_ResourceDecompression");
    public void af_DownloadConfigFiles() => Dot("af_DownloadConfigFiles");
    public void af_CheckUpdate() => Dot("af_CheckUpdate");
    public void af_UpdateTips() => Dot("af_UpdateTips");
    public void af_ResourceCompare() => Dot("af_ResourceCompare");
    public void af_UpdateStart() => Dot("af_UpdateStart");
    public void af_UpdateEnd() => Dot("af_UpdateEnd");
    public void af_LuaStart() => Dot("af_LuaStart");
}
