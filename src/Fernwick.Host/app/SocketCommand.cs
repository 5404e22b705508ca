namespace Fernwick.Host;

/// <summary>
/// "DispatchMessage": hands a socket message to the scripts as "Network"."OnSocket"(key, payload).
/// The body is the (key, payload) pair the network manager sends; without a body nothing happens.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        switch (message.Body)
        {
            case null:
                return;
            case KeyValuePair<int, object?> pair:
                ScriptCall.Call("Network", "OnSocket", pair.Key, pair.Value);
                return;
            default:
                Util.LogError($"SocketCommand: the body of \"{message.Name}\" is a {message.Body.GetType().Name}, not a (key, payload) pair; it is dropped.");
                return;
        }
    }
}
