namespace Fernwick.Host;

/// <summary>
/// Display cut-out detection.
/// Registered as "NotchManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class NotchManager : Manager
{
}
