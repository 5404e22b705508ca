namespace Fernwick.Host;

/// <summary>
/// The queue of HTTP requests that scripts run.
/// Registered as "UnityWebRequestManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class UnityWebRequestManager : Manager
{
}
