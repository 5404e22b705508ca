/*
 * Answers HTTP requests on a loopback port with responses assembled in advance. The constructor
 * joins head and body for each path, starts the listener and launches the accept loop, which gives
 * each connection its own Serve task. The response table is filled before that loop starts and is
 * only read afterwards, so the tasks share it without locks. Dispose cancels the one token that
 * the accept, receive and send calls all watch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Bench;

/// <summary>
/// A small keep-alive HTTP/1.1 server on 127.0.0.1 serving fixed files from memory, so a benchmark
/// measures the clients rather than the server.
/// </summary>
sealed class HttpBenchServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, byte[]> responses = new(StringComparer.Ordinal);
    readonly byte[] notFound = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
    readonly CancellationTokenSource stop = new();

    public HttpBenchServer(IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, body) in files)
        {
            // The connection stays open after a response, so the client relies on this byte count
            // to know where the body ends.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n");
            responses[path] = [.. head, .. body];
        }
        listener.Start();
        // The listener asked for port 0, so the system picks a free one, and the number is known
        // only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception) { return; }
            socket.NoDelay = true;
            _ = Task.Run(() => Serve(socket));
        }
    }

    async Task Serve(Socket socket)
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                var end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
                if (end < 0)
                {
                    // A request head that fills all 16 KB without a blank line ends the
                    // connection.
                    if (filled == buffer.Length) return;
                    var n = await socket.ReceiveAsync(buffer.AsMemory(filled), stop.Token);
                    // Zero bytes received means the peer has closed its side.
                    if (n == 0) return;
                    filled += n;
                    continue;
                }
                // Takes the first line only, so "GET /a HTTP/1.1" splits into three parts and "/a"
                // is the key; the match is exact and case-sensitive.
                var line = Encoding.ASCII.GetString(buffer, 0, buffer.AsSpan(0, end).IndexOf("\r\n"u8) is var e and >= 0 ? e : end);
                var parts = line.Split(' ');
                var response = parts.Length >= 2 && responses.TryGetValue(parts[1], out var r) ? r : notFound;
                await socket.SendAsync(response, stop.Token);
                // Bytes after the blank line may already belong to the next request, so they move
                // to the front: with 100 filled and end at 56, 60 are dropped and 40 kept.
                var used = end + 4;
                Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
                filled -= used;
            }
        }
        catch (Exception)
        {
            // Client went away or the server stops.
        }
        finally
        {
            socket.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
