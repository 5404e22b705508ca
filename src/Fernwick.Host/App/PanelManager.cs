namespace Fernwick.Host;

/// <summary>
/// The panel manager of the start-up UI.
/// Registered as "PanelManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class PanelManager : Manager
{
}
