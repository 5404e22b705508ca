namespace Fernwick.Host;

/// <summary>The base of the host's commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    /// <summary>The application facade, for commands that register or send.</summary>
    protected static AppFacade facade => AppFacade.Instance;

    public virtual void Execute(IMessage message) { }
}
