namespace Fernwick.Host;

/// <summary>Something that listens to messages by name (registered with the controller).</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
