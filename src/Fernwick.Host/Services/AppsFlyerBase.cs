using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The attribution facade, a component on the hub's scene object. The attribution SDK is not
/// used by this application: every call is accepted and does nothing, and <see cref="isInit"/>
/// stays false.
/// </summary>
public class AppsFlyerBase : Behaviour
{
    public AppsFlyerData appsFlyerData = new();
    public bool isInit;
    public string appsFlyerId = "";
    public bool tokenSent;

    public virtual void InitAF() { }

    /// <summary>The per-frame hook of a connected implementation.</summary>
    protected virtual void OnFrame() { }

    public virtual string InitSDK(string devKey, string appId) => "";

    public virtual string InitSDK() => "";

    public virtual void StartSDK() { }

    public virtual void SetCUID(string cuid) { }

    public virtual void SendEvents(string eventName, LuaTable? table) { }

    public virtual void SendEvents(string eventName) { }

    protected override void Update() => OnFrame();

    /// <summary>For a connected implementation: marks the facade initialised and sends the funnel
    /// events recorded before.</summary>
    protected void ReportInitialised()
    {
        isInit = true;
        DotManager.Instance.CheckSendCache();
    }
}
