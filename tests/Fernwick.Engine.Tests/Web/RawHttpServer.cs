using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Engine.Tests.Web;

/// <summary>
/// A TCP server on 127.0.0.1 that answers each connection with exactly the bytes a test writes, so it
/// can send framing no well-behaved server would (bad or repeated Content-Length, encodings, stalls).
/// The handler gets the request head (request line and headers) and the connection's stream.
/// </summary>
sealed class RawHttpServer : IDisposable
{
    /// <summary>Writes one answer on the connection.</summary>
    public delegate Task Answer(NetworkStream stream, CancellationToken stop);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, NetworkStream, CancellationToken, Task> answer;
    readonly CancellationTokenSource stop = new();

    public RawHttpServer(Func<string, NetworkStream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>The request heads received, in order.</summary>
    public List<string> Heads { get; } = [];

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                lock (Heads) Heads.Add(head);
                await answer(head, stream, stop.Token);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away or the test stopped the server.
            }
        }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. bytes]);
    }

    /// <summary>Writes a response: status line, the header lines as given, a blank line, then the body.</summary>
    public static async Task Write(NetworkStream stream, string status, IEnumerable<string> headers, byte[] body)
    {
        var head = new StringBuilder($"HTTP/1.1 {status}\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
