/*
 * Runs an HttpListener on a free loopback port for tests to talk to over real sockets. The
 * constructor starts listening and then AcceptLoop, which hands each request to its own Serve
 * task. Serve reads the request whole, records it in Received, lets the test's handler write the
 * response and closes it. Dispose signals Stopping before it shuts the listener down.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Engine.Tests.Web;

/// <summary>What the test server received.</summary>
sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// The lookup ignores case because Serve fills the dictionary with a case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with the test's handler.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<ReceivedRequest, HttpListenerResponse, Task> handler;
    readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<ReceivedRequest, HttpListenerResponse, Task> handler)
    {
        this.handler = handler;
        // Another process can take the port between FreePort and Start, so a failure drops the
        // prefix and tries a new port. Failures at attempts 0 to 19 are retried; the next one is
        // thrown to the test.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Prefixes.Clear();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Concurrent because Serve tasks add to it in parallel while the test reads.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>Released when the server is disposed; handlers that hold a response wait on it.</summary>
    public CancellationToken Stopping => stop.Token;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the real number is known only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a handler that holds its response does not block later requests.
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        try
        {
            await request.InputStream.CopyToAsync(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in request.Headers.Keys)
                if (name is not null) headers[name] = request.Headers[name] ?? "";
            var received = new ReceivedRequest(request.HttpMethod, request.RawUrl ?? "/", headers, body.ToArray());
            // Recorded before the handler runs, so a test can see a request whose response is
            // still held.
            Received.Enqueue(received);
            await handler(received, context.Response);
            // Closing happens here, so handlers only write and return.
            context.Response.Close();
        }
        catch (Exception)
        {
            // The test shaped this exchange to break (cut short, aborted by the client).
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Handlers waiting on Stopping are released before their connections are torn down.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }

    /// <summary>
    /// Status, type and length must be set before the first write, which sends the headers. A null
    /// contentType leaves that header unset.
    /// </summary>
    public static async Task Send(HttpListenerResponse response, int status, byte[] body, string? contentType = "application/octet-stream")
    {
        response.StatusCode = status;
        if (contentType is not null) response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Encoding first makes the length count bytes, not characters: "é" is one character but two
    /// bytes.
    /// </summary>
    public static Task Send(HttpListenerResponse response, int status, string text) =>
        Send(response, status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
}
