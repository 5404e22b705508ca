namespace Fernwick.Host;

/// <summary>
/// The UI layers of the start-up UI.
/// Registered as "LayerManager"; no behaviour yet: it arrives with its subsystem.
/// </summary>
public class LayerManager : Manager
{
}
