namespace Fernwick.Host;

/// <summary>
/// The account-service facade with no effect: nothing is initialised, a login or logout
/// completes at once without calling back, analytics calls are dropped.
/// </summary>
public class TapTapBase
{
    public TapTapData tapTapData = new();

    public virtual void InitSDK(string ClientID, string ClientToken, string ServerURL) { }

    public virtual void InitSDK() { }

    public virtual void InitAntiAddition(string ClientID) { }

    public virtual void InitAntiAddition() { }

    public virtual void Login(Action<int>? callback) { }

    public virtual void LoginOut(Action<int>? sucCallback) { }

    public virtual void GetProfile() { }

    public virtual void SetUser(string userId) { }

    public virtual void SetName(string name) { }

    public virtual void SetLevel(int level) { }

    public virtual void TrackEvent(string eventName, string properties) { }

    public virtual void UserInitialize(string properties) { }

    public virtual void UserUpdate(string properties) { }

    public virtual void UserAdd(string properties) { }
}
