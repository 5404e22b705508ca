/*
 * Stands in as a set of virtual no-op calls, so callers can report events without null checks;
 * NuvikSDK.Firebase creates the instance on first use and keeps it with the host's other facades.
 */
namespace Fernwick.Host;

/// <summary>The analytics-and-messaging facade. Not connected here: every call does nothing.</summary>
public class FirebaseBase
{
    /// <summary>
    /// Stays false unless a caller or subclass sets it; InitFireBaseMessage here leaves it alone.
    /// </summary>
    public bool isFirebaseInitialized;
    public string topic = "TestTopic";

    /// <summary>
    /// The parameter hides the field of the same name, which keeps its value.
    /// </summary>
    public virtual void InitFireBaseMessage(string topic) { }

    public virtual void LogEventParamInt(string name, int parameterValue) { }

    public virtual void LogEventParamString(string name, string parameterValue) { }

    public virtual void LogEventParamDouble(string name, double parameterValue) { }

    public virtual void LogEventNoParam(string name) { }

    public virtual void LogEventParamLong(string name, string parameterName, long parameterValue) { }

    public virtual void SetUserId(string userId) { }

    public virtual void SetUserProperty(string name, string property) { }
}
