/*
 * Supplies inert defaults that a derived class can override one at a time: the queries return
 * constants and the operations return at once without reading their arguments. No state is kept,
 * and no named callback is run from here, so a script that waits for one gets no answer.
 */
namespace Fernwick.Host;

/// <summary>
/// The social-login and sharing facade. Not connected here: nothing happens, the checks answer
/// "not initialised, not logged in, token expired". Callback arguments are names of script
/// functions.
/// </summary>
public class FacebookBase
{
    public virtual bool IsInitialized => false;

    public virtual bool IsLoggedIn => false;

    public virtual void Init(string luaInitCallback) { }

    public virtual void OnHideUnity(bool isUnityShown) { }

    public virtual void LogInWithReadPermissions(string[] permissions, string loginCallback) { }

    public virtual void LogInWithPublishPermissions(string[] permissions, string loginCallback) { }

    public virtual void LogOut() { }

    /// <summary>
    /// A constant of its own, not a read of IsLoggedIn; overriding one leaves the other at false,
    /// so change both together.
    /// </summary>
    public virtual bool CheckIsLoggedIn() => false;

    /// <summary>
    /// The answer ignores day: 0, 30 or a negative number all give true.
    /// </summary>
    public virtual bool AccessTokenIsExpired(int day) => true;

    public virtual string GetAccessToken() => "";

    public virtual string GetAccessUserId() => "";

    public virtual void RefreshCurrentAccessToken(string callback) { }

    public virtual void Share(string url, string contentTitle, string contentDescription, string photoURL, string luaCallback) { }

    /// <summary>
    /// formData may be null, so an override must accept a call without form fields.
    /// </summary>
    public virtual void API(string query, int method, string luaCallback, Dictionary<string, string>? formData) { }

    public virtual void FBInvite(string message, string inviteCallback) { }

    public virtual void AppRequest(string message, int actionType, string objectId, string[] to, string data, string title, string callback) { }

    public virtual void AppRequest(string message, int actionType, string objectId, List<object> filters, string[] excludeIds,
        int maxRecipients, string data, string title, string callback) { }

    /// <summary>
    /// The three overloads take 7, 9 and 8 arguments, so the count alone selects one, even when
    /// null is passed.
    /// </summary>
    public virtual void AppRequest(string message, string[] to, List<object> filters, string[] excludeIds, int maxRecipients,
        string data, string title, string callback) { }
}
