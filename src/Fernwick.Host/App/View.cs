namespace Fernwick.Host;

/// <summary>The base of components that listen to messages; script behaviours derive from it.</summary>
public abstract class View : Base, IView
{
    /// <summary>A message this view was registered for; nothing by default.</summary>
    public virtual void OnMessage(IMessage message) { }
}
