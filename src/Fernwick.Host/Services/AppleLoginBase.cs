namespace Fernwick.Host;

/// <summary>What a sign-in reports to a script.</summary>
public delegate void LuaCallback(string result);

/// <summary>The sign-in-with-Apple facade. Not connected here: a login never calls back.</summary>
public class AppleLoginBase
{
    public virtual void Login(LuaCallback? callback) { }

    /// <summary>Always <see cref="AppleLoginManager.UserCredentialState.Revoked"/> (0).</summary>
    public virtual int GetCredentialState(string userID, LuaCallback? callback) => 0;
}

/// <summary>The static sign-in entry the scripts of other builds call.</summary>
public static class AppleLoginManager
{
    public static LuaCallback? s_LoginCompletedCallback;
    public static LuaCallback? s_CredentialStateCallback;

    public static void Login(LuaCallback? callback) { }

    /// <summary>Always <see cref="UserCredentialState.Authorized"/> (1).</summary>
    public static int GetCredentialState(string userID, LuaCallback? callback) => (int)UserCredentialState.Authorized;

    public enum UserDetectionStatus
    {
        LikelyReal = 0,
        Unknown = 1,
        Unsupported = 2,
    }

    public enum UserCredentialState
    {
        Revoked = 0,
        Authorized = 1,
        NotFound = 2,
    }

    public sealed class UserInfo
    {
        public string userId = "";
        public string email = "";
        public string displayName = "";
        public string idToken = "";
        public string error = "";
        public UserDetectionStatus userDetectionStatus;
    }
}
