namespace Fernwick.Host;

/// <summary>
/// The base of the managers on "GameManager". Its per-frame hooks are the empty ones of a
/// behaviour: a manager joins a frame phase only when it overrides that hook.
/// </summary>
public abstract class Manager : Base
{
}
