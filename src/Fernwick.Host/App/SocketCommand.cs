using System.Runtime.CompilerServices;

namespace Fernwick.Host;

/// <summary>
/// "DispatchMessage": hands a socket message to the scripts as "Network"."OnSocket"(key, payload).
/// The body is the (key, payload) pair the network manager sends; without a body nothing happens.
/// Any pair whose first value is an int counts: a key-value pair of any payload type, or a tuple.
/// </summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is null) return;
        if (TryGetPair(message.Body, out var key, out var payload))
        {
            ScriptCall.Call("Network", "OnSocket", key, payload);
            return;
        }
        Util.LogError($"SocketCommand: the body of \"{message.Name}\" is a {message.Body.GetType().Name}, not a (key, payload) pair; it is dropped.");
    }

    static bool TryGetPair(object body, out int key, out object? payload)
    {
        switch (body)
        {
            case KeyValuePair<int, object?> pair:
                (key, payload) = (pair.Key, pair.Value);
                return true;
            case ITuple { Length: 2 } tuple when tuple[0] is int first:
                (key, payload) = (first, tuple[1]);
                return true;
        }
        var type = body.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)
            && type.GetGenericArguments()[0] == typeof(int))
        {
            key = (int)type.GetProperty(nameof(KeyValuePair<int, object>.Key))!.GetValue(body)!;
            payload = type.GetProperty(nameof(KeyValuePair<int, object>.Value))!.GetValue(body);
            return true;
        }
        (key, payload) = (0, null);
        return false;
    }
}
