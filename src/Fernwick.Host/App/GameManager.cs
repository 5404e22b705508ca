namespace Fernwick.Host;

/// <summary>
/// The boot manager: runs the boot sequence from launch to the scripts' entry point.
/// Registered as "GameManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class GameManager : Manager
{
}
