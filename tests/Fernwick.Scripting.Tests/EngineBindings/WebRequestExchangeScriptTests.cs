/*
 * Sends real HTTP requests from Lua to a small server on the loopback address and checks the
 * result, status, body, headers and error the script reads back. The server runs on background
 * tasks, which lets the script wait in a busy loop on the test's thread while the reply is
 * produced. Its answer repeats the request's method, content type and body, so one string shows
 * what was sent. Further tests cover a port nobody listens on and handler content asked for
 * without a request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Requests a script sends and the responses, errors and handler contents it reads back.</summary>
public sealed class WebRequestExchangeScriptTests
{
    // Each script sends, polls isDone on the main thread (no frames needed) and reports what it saw.
    [Theory]
    [InlineData("WebRequest.Get(url .. '/ok')", "Success", 200L, "GET  ")]
    [InlineData("WebRequest.Get(url .. '/missing')", "ProtocolError", 404L, "GET  ")]
    [InlineData("WebRequest.Post(url .. '/form', { a = '1' })", "Success", 200L, "POST application/x-www-form-urlencoded a=1")]
    [InlineData("WebRequest(url .. '/raw', 'PUT', DownloadHandlerBuffer(), UploadHandlerRaw('payload'))", "Success", 200L, "PUT application/octet-stream payload")]
    public void AScriptSendsARequestAndReadsTheResponse(string create, string result, long code, string body)
    {
        using var server = new TinyHttpServer();
        using var s = new EngineScript();
        s.VM.SetGlobal("url", server.Url);

        // With two dollar signs only double braces are filled in, so single braces stay plain Lua.
        // The timeout bounds the waiting loop should no answer come.
        var seen = s.Run($$"""
            local r = {{create}}
            r:SetRequestHeader("X-Token", "tok-7")
            r.timeout = 10
            local op = r:SendWebRequest()
            while not r.isDone do end
            return r.result == WebRequestResult.{{result}}, r.responseCode, r.downloadHandler.text,
                   r:GetResponseHeader("x-token"), r.error == nil, op.webRequest == r
            """);

        // A GET has no content type or body, so its reply is "GET" and the two separating spaces.
        // The 404 reply still delivers its text, but error is set. The token is sent as X-Token
        // and read as x-token, so the header lookup ignores case.
        Assert.Equal(new object?[] { true, code, body, "tok-7", result == "Success", true }, seen);
    }

    [Fact]
    public void ARefusedPortIsAConnectionErrorWithoutAStatus()
    {
        // Port 0 makes the system pick a free port. It is read while the listener is open;
        // stopping the listener leaves a port that refuses connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var s = new EngineScript();

        var seen = s.Run($$"""
            local r = WebRequest.Get("http://127.0.0.1:{{port}}/x")
            r.timeout = 10
            r:SendWebRequest()
            while not r.isDone do end
            return r.result == WebRequestResult.ConnectionError, r.responseCode, type(r.error)
            """);

        // No response arrived, so the code is 0 and only the error text tells what happened.
        Assert.Equal(new object?[] { true, 0L, "string" }, seen);
    }

    // Asking a handler type for the content of no request is an ordinary script mistake: nil back.
    [Theory]
    [InlineData("DownloadHandlerTexture")]
    [InlineData("DownloadHandlerAssetBundle")]
    [InlineData("DownloadHandlerBuffer")]
    public void ContentOfNoRequestIsNil(string handler)
    {
        using var s = new EngineScript();
        // The leading true is pcall's sign that no error was raised; the null is the nil that
        // GetContent returned.
        Assert.Equal(new object?[] { true, null }, s.Run($"return pcall({handler}.GetContent, nil)"));
    }

    /// <summary>An HTTP/1.1 server on 127.0.0.1 answering "METHOD content-type body", 404 for
    /// "/missing", and echoing the request's X-Token header.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Task loop;

        public TinyHttpServer()
        {
            // The listener must be started before its endpoint is read, since the port chosen for
            // 0 is known only once it is bound.
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            loop = Task.Run(Serve);
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket;
                // Cancelling the token or stopping the listener makes the pending accept throw,
                // which is how the loop ends.
                try { socket = await listener.AcceptSocketAsync(stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so the next connection can be accepted while this one is being
                // answered.
                _ = Task.Run(() => Answer(socket));
            }
        }

        private static async Task Answer(Socket socket)
        {
            using var _ = socket;
            await using var stream = new NetworkStream(socket);
            var head = new List<string>();
            var line = new StringBuilder();
            // The head is read one byte at a time up to the blank line, so that no byte of the
            // body is taken from the stream too early. A client that closes before then gets no
            // reply.
            while (true)
            {
                var b = stream.ReadByte();
                if (b < 0) return;
                if (b == '\n')
                {
                    var text = line.ToString().TrimEnd('\r');
                    line.Clear();
                    if (text.Length == 0) break;
                    head.Add(text);
                }
                else line.Append((char)b);
            }
            // Skips the request line and returns an empty string for a missing header. For
            // "X-Token: tok-7" it cuts the name and colon and trims the rest to "tok-7".
            string Header(string name) => head.Skip(1)
                .Where(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
                .Select(h => h[(name.Length + 1)..].Trim()).FirstOrDefault() ?? "";
            // Without a readable Content-Length the body is empty and the read below finishes at
            // once.
            var body = new byte[int.TryParse(Header("Content-Length"), out var n) ? n : 0];
            await stream.ReadExactlyAsync(body);

            // A request line such as "GET /ok HTTP/1.1" splits into the method, the path and the
            // version.
            var parts = head[0].Split(' ');
            var reply = Encoding.UTF8.GetBytes($"{parts[0]} {Header("Content-Type")} {Encoding.UTF8.GetString(body)}");
            var status = parts[1] == "/missing" ? "404 Not Found" : "200 OK";
            // Content-Length counts the encoded bytes, not characters. The connection is announced
            // as closing because each socket serves a single request.
            var top = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {reply.Length}\r\nX-Token: {Header("X-Token")}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(top);
            await stream.WriteAsync(reply);
        }

        public void Dispose()
        {
            // Cancel comes first so that the loop can end before it is waited for. The wait is
            // limited to five seconds, and the token source goes last because the loop reads it.
            stop.Cancel();
            listener.Stop();
            try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            stop.Dispose();
        }
    }
}
