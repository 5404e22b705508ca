using System.Text;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The game-server socket client. <see cref="OnInit"/> calls "Network"."Start" and
/// <see cref="Unload"/> "Network"."Unload". When the scripts ask (<see cref="SendConnect"/>) it
/// connects over TCP to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>,
/// reads on a worker and delivers, on the main thread through the engine's dispatcher, each frame
/// as the message "DispatchMessage" with the pair (key, payload); the payload reaches the scripts
/// ("Network"."OnSocket") as a byte string. Registered as "NetworkManager".
/// </summary>
/// <remarks>
/// Framing, both ways (<see cref="SocketFrames"/>): a 4-byte big-endian length of the rest of the
/// frame, a 4-byte big-endian int key, then the payload bytes; a frame announces at most
/// <see cref="SocketFrames.MaxFrameBytes"/>. The state of the connection arrives the same way under
/// keys of its own: <see cref="ConnectedKey"/> (empty payload), <see cref="FailedKey"/> and
/// <see cref="DisconnectedKey"/> (the reason as UTF-8 text). A bad frame ends the connection.
/// </remarks>
public sealed class NetworkManager : Manager
{
    public const int ConnectedKey = 101;
    public const int FailedKey = 102;
    public const int DisconnectedKey = 103;

    SocketClient? client;

    /// <summary>Raised on the worker after a report was handed to the main thread (for tests).</summary>
    internal event Action? Posted;

    /// <summary>The connection is made and has not ended.</summary>
    public bool IsConnected => client?.IsConnected ?? false;

    /// <summary>Calls "Network"."Start": the scripts' entry files have run.</summary>
    public void OnInit() => ScriptCall.Call("Network", "Start");

    /// <summary>Calls "Network"."Unload" and closes the connection.</summary>
    public void Unload()
    {
        ScriptCall.Call("Network", "Unload");
        Close();
    }

    /// <summary>
    /// Connects to the game server the scripts set in <see cref="AppConst.SocketAddress"/> and
    /// <see cref="AppConst.SocketPort"/>, replacing a current connection. The outcome arrives as a
    /// "DispatchMessage" (<see cref="ConnectedKey"/> or <see cref="FailedKey"/>); an address or port
    /// that cannot be right is refused at once, with an error line.
    /// </summary>
    public void SendConnect()
    {
        var host = AppConst.SocketAddress;
        var port = AppConst.SocketPort;
        if (string.IsNullOrWhiteSpace(host) || port is < 1 or > 65535)
        {
            Util.LogError($"NetworkManager.SendConnect: the game server address \"{host}\" port {port} is not usable.");
            return;
        }
        Close();
        var dispatcher = World.Current.Dispatcher;
        SocketClient? connection = null;
        void Report(int key, byte[] payload)
        {
            dispatcher.Post(() => Deliver(connection!, key, payload));
            Posted?.Invoke();
        }
        connection = new SocketClient
        {
            OnConnected = () => Report(ConnectedKey, []),
            OnFrame = Report,
            OnFailed = reason => Report(FailedKey, Encoding.UTF8.GetBytes(reason)),
            OnClosed = reason => Report(DisconnectedKey, Encoding.UTF8.GetBytes(reason)),
        };
        client = connection;
        connection.Start(host, port);
    }

    /// <summary>Sends one frame; false (with a warning) without a connection or for a payload too large.</summary>
    public bool SendMessage(int key, byte[] payload)
    {
        var connection = client;
        if (connection is null || !connection.IsConnected)
        {
            Util.LogWarning($"NetworkManager.SendMessage: not connected; message {key} is not sent.");
            return false;
        }
        byte[] frame;
        try { frame = SocketFrames.Encode(key, payload ?? []); }
        catch (ArgumentException e)
        {
            Util.LogError("NetworkManager.SendMessage: " + e.Message);
            return false;
        }
        return connection.Send(frame);
    }

    /// <summary>Closes the connection; reports of the old one that are still on their way are dropped.</summary>
    public void Close()
    {
        var connection = client;
        client = null;
        connection?.Dispose();
    }

    protected override void OnDestroy() => Close();

    void Deliver(SocketClient from, int key, byte[] payload)
    {
        if (from != client || !IsAlive) return;
        if (key == FailedKey && payload.Length > 0) Util.LogWarning("NetworkManager: " + Encoding.UTF8.GetString(payload));
        facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, object?>(key, new LuaByteBuffer(payload)));
    }
}
