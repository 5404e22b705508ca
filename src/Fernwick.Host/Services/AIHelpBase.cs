namespace Fernwick.Host;

/// <summary>
/// The customer-service facade. Not connected to a service here: every operation accepts its
/// arguments and does nothing. A connected implementation derives from it and keeps the names
/// and argument orders. The loading screen shows its customer-service button while
/// <see cref="isInit"/> is true.
/// </summary>
public class AIHelpBase
{
    public bool isInit;

    /// <summary>A fresh record at construction; the hub hands over its own.</summary>
    public AIHelpData aiHelpData = new();

    public Action? initedCallback;

    /// <summary>Receives the number of unread messages.</summary>
    public Action<int>? OnMessageArrivedCallback;

    public virtual void Init(string appKey, string domain, string androidAppId, string iosAppId, string h5AppId, Action? callback) { }

    public virtual void Init(Action? callback) { }

    protected internal virtual void OnInited() { }

    public virtual void showConversation(int level, string welcome) { }

    public virtual void showAllFAQSections(int level, string faq) { }

    public virtual void showOperation(int level, string title, string message) { }

    public virtual void updateUserInfo(string userId, string name, string tags, string jsonStr) { }

    public virtual void SetPushToken(string token) { }

    public virtual void StartUnreadMessage() { }

    protected internal virtual void OnMessageCountArrivedCallback(int count) { }

    public virtual void UpdateLanguage(string lan) { }
}
