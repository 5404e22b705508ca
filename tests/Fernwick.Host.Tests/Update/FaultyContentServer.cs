using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Host.Tests.Update;

/// <summary>How the server spoils one answer.</summary>
public enum Fault
{
    /// <summary>Resets the connection after reading the request.</summary>
    Reset,
    /// <summary>Announces the whole length, sends half the body and closes.</summary>
    CutShort,
    /// <summary>A complete answer whose bytes differ from the file's (same length).</summary>
    WrongBytes,
    /// <summary>Status 500.</summary>
    ServerError,
    /// <summary>The right answer, sent in small pieces with pauses.</summary>
    Slow,
    /// <summary>Sends the headers and a first piece, then nothing more, keeping the connection open.</summary>
    StopsAnswering,
}

/// <summary>
/// A content server on 127.0.0.1 written straight on TCP, so it can break answers the way networks
/// and servers do. Files are served by path; faults queued for a path spoil its next answers, one
/// fault per request. A path it does not hold gets 404.
/// </summary>
sealed class FaultyContentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, byte[]> files = new();
    readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> faults = new();
    readonly ConcurrentQueue<string> requested = new();

    public FaultyContentServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The base URL, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public void Put(string path, byte[] body) => files[path] = body;

    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Spoils the next answers for <paramref name="path"/>, one fault each, in order.</summary>
    public void Spoil(string path, params Fault[] next)
    {
        var queue = faults.GetOrAdd(path, _ => new ConcurrentQueue<Fault>());
        foreach (var fault in next) queue.Enqueue(fault);
    }

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requested => requested.ToArray();

    public int TimesRequested(string path) => requested.Count(p => p == path);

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
                var path = await ReadRequestPath(stream);
                if (path is null) return;
                requested.Enqueue(path);
                Fault? fault = faults.TryGetValue(path, out var queue) && queue.TryDequeue(out var f) ? f : null;
                await Answer(client, stream, path, fault);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    async Task Answer(TcpClient client, NetworkStream stream, string path, Fault? fault)
    {
        if (!files.TryGetValue(path, out var body))
        {
            await Head(stream, 404, 0);
            return;
        }
        switch (fault)
        {
            case Fault.Reset:
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return;
            case Fault.ServerError:
                var page = Encoding.UTF8.GetBytes("broken");
                await Head(stream, 500, page.Length);
                await stream.WriteAsync(page, stop.Token);
                return;
            case Fault.CutShort:
                await Head(stream, 200, body.Length);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2), stop.Token);
                await stream.FlushAsync(stop.Token);
                client.Client.Shutdown(SocketShutdown.Both);
                return;
            case Fault.WrongBytes:
                var wrong = (byte[])body.Clone();
                for (var i = 0; i < wrong.Length; i += 97) wrong[i] ^= 0x5A;
                await Head(stream, 200, wrong.Length);
                await stream.WriteAsync(wrong, stop.Token);
                return;
            case Fault.Slow:
                await Head(stream, 200, body.Length);
                for (var at = 0; at < body.Length; at += 256)
                {
                    await stream.WriteAsync(body.AsMemory(at, Math.Min(256, body.Length - at)), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    await Task.Delay(5, stop.Token);
                }
                return;
            case Fault.StopsAnswering:
                await Head(stream, 200, body.Length);
                await stream.WriteAsync(body.AsMemory(0, Math.Min(16, body.Length / 2)), stop.Token);
                await stream.FlushAsync(stop.Token);
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            default:
                await Head(stream, 200, body.Length);
                await stream.WriteAsync(body, stop.Token);
                return;
        }
    }

    async Task Head(NetworkStream stream, int status, long length)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
    }

    async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Append((char)one[0]);
            if (head.Length > 16 * 1024) return null;
        }
        var requestLine = head.ToString()[..head.ToString().IndexOf('\r')];
        var parts = requestLine.Split(' ');
        return parts.Length >= 2 ? Uri.UnescapeDataString(parts[1].TrimStart('/')) : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
