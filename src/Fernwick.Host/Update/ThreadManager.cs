namespace Fernwick.Host;

/// <summary>
/// The threaded file downloader.
/// Registered as "ThreadManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class ThreadManager : Manager
{
}
