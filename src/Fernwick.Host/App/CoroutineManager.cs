namespace Fernwick.Host;

/// <summary>
/// Runs host routines for code that has no component of its own.
/// Registered as "CoroutineManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class CoroutineManager : Manager
{
}
