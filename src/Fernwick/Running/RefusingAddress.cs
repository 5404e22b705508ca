using System.Net;
using System.Net.Sockets;

namespace Fernwick.Running;

/// <summary>
/// A loopback address that refuses every connection, for trying a run whose update server is down:
/// a port held bound (so the system hands it to no other free-port request) but never listened on.
/// </summary>
public sealed class RefusingAddress : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingAddress()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Url = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/";
    }

    /// <summary>The base URL, ending in "/".</summary>
    public string Url { get; }

    public void Dispose() => socket.Dispose();
}
