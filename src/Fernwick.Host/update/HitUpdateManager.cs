namespace Fernwick.Host;

/// <summary>
/// The content update check and download run.
/// Registered as "HitUpdateManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class HitUpdateManager : Manager
{
}
