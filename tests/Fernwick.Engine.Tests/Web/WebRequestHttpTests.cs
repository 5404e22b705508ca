/*
 * Exercises WebRequest over real HTTP against a loopback server, whose Route method acts by path:
 * it answers with a status, redirects, echoes, stalls, sends a body in halves or cuts the
 * connection. Run drives a request to its end with the headless driver; tests that look at a
 * request in flight send it themselves and wait with WebWait. xUnit builds a new instance per
 * test, so server.Received holds that test's requests alone. The release source lets a test decide
 * when the second half of a /half/ body is sent.
 */
using System.Net;
using System.Text;

namespace Fernwick.Engine.Tests.Web;

public sealed class WebRequestHttpTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    /// <summary>
    /// Asynchronous continuations keep SetResult from running the server's remaining writes inline
    /// on the test's thread.
    /// </summary>
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly LoopbackServer server;

    public WebRequestHttpTests()
    {
        server = new LoopbackServer(Route);
    }

    public void Dispose()
    {
        // TrySetResult tolerates a test that has already released the body. Releasing comes first
        // so that a handler still waiting in /half/ can move on before the server shuts down.
        release.TrySetResult();
        server.Dispose();
        driver.Dispose();
    }

    async Task Route(ReceivedRequest request, HttpListenerResponse response)
    {
        var path = request.Path;
        if (path.StartsWith("/status/"))
        {
            var code = int.Parse(path["/status/".Length..]);
            await LoopbackServer.Send(response, code, code == 204 ? [] : Encoding.UTF8.GetBytes($"body of {code}"));
        }
        else if (path.StartsWith("/hops/"))
        {
            var left = int.Parse(path["/hops/".Length..]);
            // The number in the path counts down, so /hops/3 leads through /hops/2 and /hops/1 to
            // /hops/0, which answers 200: four requests for three redirects.
            if (left == 0) { await LoopbackServer.Send(response, 200, "arrived"); return; }
            response.StatusCode = 302;
            response.RedirectLocation = $"/hops/{left - 1}";
        }
        else if (path.StartsWith("/redirect/"))
        {
            // /redirect/{code}?to=...
            var code = int.Parse(path["/redirect/".Length..path.IndexOf('?')]);
            response.StatusCode = code;
            // Everything after to= is the target. The caller escaped it, so a full address with
            // its own punctuation comes through whole.
            response.RedirectLocation = Uri.UnescapeDataString(path[(path.IndexOf("to=") + 3)..]);
        }
        else if (path == "/echo")
        {
            response.AddHeader("X-Method", request.Method);
            response.AppendHeader("X-Multi", "one");
            response.AppendHeader("X-Multi", "two");
            await LoopbackServer.Send(response, 200, request.Body, request.Header("Content-Type") ?? "none/none");
        }
        else if (path == "/hold")
        {
            // Sends nothing until the server stops; the empty continuation absorbs the
            // cancellation so that the handler ends without an exception.
            await Task.Delay(Timeout.Infinite, server.Stopping).ContinueWith(_ => { });
        }
        else if (path.StartsWith("/half/"))
        {
            // Sends the first half, then waits for the test before sending the rest.
            var size = int.Parse(path["/half/".Length..]);
            // The full length is announced before the first half goes out, which gives the client
            // a total to measure progress against.
            response.ContentLength64 = size;
            await response.OutputStream.WriteAsync(Pattern(size / 2));
            await response.OutputStream.FlushAsync();
            await release.Task.WaitAsync(server.Stopping);
            // Each byte of Pattern depends only on its index, so Pattern(size / 2) is the start of
            // Pattern(size) and the two writes join into one unbroken pattern.
            await response.OutputStream.WriteAsync(Pattern(size)[(size / 2)..]);
        }
        else if (path == "/cut")
        {
            response.ContentLength64 = 10_000;
            await response.OutputStream.WriteAsync(Pattern(1000));
            await response.OutputStream.FlushAsync();
            response.Abort();
        }
        else
        {
            await LoopbackServer.Send(response, 404, "no route");
        }
    }

    static byte[] Pattern(int size)
    {
        var data = new byte[size];
        // i * 31 alone repeats every 256 bytes as a byte; the i / 251 term shifts it, so data from
        // the wrong offset shows up. Index 0 gives 0, while index 256 gives 7,936 + 1, which is 1
        // as a byte.
        for (var i = 0; i < size; i++) data[i] = (byte)(i * 31 + i / 251);
        return data;
    }

    WebRequest Run(WebRequest request) => WebWait.Run(request, driver);

    /// <summary>
    /// Error statuses keep their body readable, unlike a connection cut short. The 302 comes from a
    /// route that sets no Location, so there is nothing to follow and it is reported as a protocol
    /// error.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success, "body of 200", null)]
    [InlineData(201, WebRequestResult.Success, "body of 201", null)]
    [InlineData(204, WebRequestResult.Success, "", null)]
    [InlineData(404, WebRequestResult.ProtocolError, "body of 404", "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "body of 500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(302, WebRequestResult.ProtocolError, "body of 302", "HTTP/1.1 302 Found")]
    public void Status_codes_set_result_code_and_error_and_keep_the_body(int code, WebRequestResult expected, string body, string? error)
    {
        using var request = Run(WebRequest.Get(server.Url($"/status/{code}")));

        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(error, request.error);
        Assert.Equal(body, request.downloadHandler!.text);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(body), request.downloadedBytes);
    }

    /// <summary>
    /// A limit equal to the number of hops is enough. With 3 hops and a limit of 2 the server sees
    /// min(3, 2) + 1 = 3 requests, and the third answer, still a 302, becomes the result.
    /// </summary>
    [Theory]
    [InlineData(3, 32, WebRequestResult.Success, 200)]
    [InlineData(3, 3, WebRequestResult.Success, 200)]
    [InlineData(3, 2, WebRequestResult.ProtocolError, 302)]
    [InlineData(1, 0, WebRequestResult.ProtocolError, 302)]
    public void Redirects_are_followed_up_to_the_limit(int hops, int limit, WebRequestResult expected, int code)
    {
        var request = WebRequest.Get(server.Url($"/hops/{hops}"));
        request.redirectLimit = limit;
        using var _ = Run(request);

        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(Math.Min(hops, limit) + 1, server.Received.Count);
        if (expected == WebRequestResult.Success) Assert.Equal("arrived", request.downloadHandler!.text);
        else Assert.Contains("Redirect limit", request.error);
    }

    /// <summary>
    /// 302 and 303 turn a POST into a GET without a body, while 307 and 308 repeat the method and
    /// body. 301 leaves a PUT alone, since browsers rewrite only POST for that code. The final
    /// method and body are read back through /echo.
    /// </summary>
    [Theory]
    [InlineData(303, "POST", "GET", "")]
    [InlineData(302, "POST", "GET", "")]
    [InlineData(307, "POST", "POST", "payload")]
    [InlineData(308, "PUT", "PUT", "payload")]
    [InlineData(301, "PUT", "PUT", "payload")]
    public void Redirects_change_method_and_body_like_browsers(int code, string method, string finalMethod, string finalBody)
    {
        var to = Uri.EscapeDataString("/echo");
        var request = new WebRequest(server.Url($"/redirect/{code}?to={to}"), method,
            new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes("payload")) { contentType = "text/plain" });
        using var _ = Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(finalMethod, request.GetResponseHeader("x-method"));
        Assert.Equal(finalBody, request.downloadHandler!.text);
    }

    [Fact]
    public void Credentials_are_not_forwarded_to_another_origin()
    {
        // The second server listens on another port, and a different port is enough to make a
        // different origin.
        using var other = new LoopbackServer((_, response) => LoopbackServer.Send(response, 200, "other"));
        var sameOrigin = WebRequest.Get(server.Url($"/redirect/302?to={Uri.EscapeDataString("/status/200")}"));
        var crossOrigin = WebRequest.Get(server.Url($"/redirect/302?to={Uri.EscapeDataString(other.Url("/x"))}"));
        foreach (var request in new[] { sameOrigin, crossOrigin })
        {
            request.SetRequestHeader("Authorization", "OSS id:signature");
            request.SetRequestHeader("X-Trace", "kept");
            // The request is disposed before its result is read, so result has to stay readable
            // after disposal.
            Run(request).Dispose();
            Assert.Equal(WebRequestResult.Success, request.result);
        }

        var atSame = server.Received.Single(r => r.Path == "/status/200");
        Assert.Equal("OSS id:signature", atSame.Header("Authorization"));
        var atOther = Assert.Single(other.Received);
        Assert.Null(atOther.Header("Authorization"));
        Assert.Equal("kept", atOther.Header("X-Trace"));
    }

    [Fact]
    public void Request_and_response_headers_travel_as_set()
    {
        var request = new WebRequest(server.Url("/echo"), "Post", new DownloadHandlerBuffer(),
            new UploadHandlerRaw(Encoding.UTF8.GetBytes("{\"a\":1}")));
        // The order and names the event collector and object storage use.
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Accept", "*/*");
        request.SetRequestHeader("Request-Origion", "Knife4j");
        // A length set by hand does not win: the 7 bytes of the JSON body decide, not 999.
        request.SetRequestHeader("Content-Length", "999");
        request.SetRequestHeader("Date", "Tue, 02 Jan 2024 03:04:05 GMT");
        request.SetRequestHeader("X-Player", "园丁");
        using var _ = Run(request);

        var seen = Assert.Single(server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("*/*", seen.Header("Accept"));
        Assert.Equal("Knife4j", seen.Header("Request-Origion"));
        Assert.Equal("7", seen.Header("Content-Length"));
        Assert.Equal("Tue, 02 Jan 2024 03:04:05 GMT", seen.Header("Date"));
        Assert.Equal("{\"a\":1}", seen.BodyText);
        // Non-ASCII header text travels as UTF-8 (the test server reads header bytes as Latin-1).
        Assert.Equal("园丁", Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(seen.Header("X-Player")!)));

        Assert.Equal("application/json", request.GetResponseHeader("content-type"));
        // Header lookup ignores case, and the two X-Multi lines come back as one string in the
        // order they were sent.
        Assert.Equal("one, two", request.GetResponseHeader("X-MULTI"));
        var all = request.GetResponseHeaders()!;
        Assert.Equal("7", all["Content-Length"]);
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void A_content_type_on_a_bodiless_get_is_still_sent()
    {
        // Signed object-storage downloads sign the content type of a GET.
        var request = WebRequest.Get(server.Url("/echo"));
        request.SetRequestHeader("Content-Type", "application/octet-stream");
        using var _ = Run(request);

        Assert.Equal("GET", server.Received.Single().Method);
        Assert.Equal("application/octet-stream", server.Received.Single().Header("Content-Type"));
    }

    /// <summary>
    /// Refusal happens in SetRequestHeader itself, before anything is sent. A space is not legal in
    /// a header name, a line break in a value would start a second header, and Host and
    /// Transfer-Encoding are not open to the caller.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    [InlineData("X-Split", "a\r\nInjected: yes")]
    [InlineData("Host", "elsewhere")]
    [InlineData("Transfer-Encoding", "chunked")]
    public void Unsafe_request_headers_are_refused(string name, string value)
    {
        using var request = WebRequest.Get(server.Url("/echo"));
        Assert.ThrowsAny<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Put_head_and_delete_send_what_they_say()
    {
        var put = Run(WebRequest.Put(server.Url("/echo"), [1, 2, 3, 4, 5]));
        Assert.Equal("PUT", put.GetResponseHeader("X-Method"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, put.downloadHandler!.data);
        Assert.Equal(5ul, put.uploadedBytes);
        Assert.Equal(1f, put.uploadProgress);

        // HEAD brings the headers of a body it leaves out: Content-Length is 11 for "body of 200",
        // while no bytes are downloaded.
        var head = Run(WebRequest.Head(server.Url("/status/200")));
        Assert.Equal(WebRequestResult.Success, head.result);
        Assert.Equal(0ul, head.downloadedBytes);
        Assert.Equal("11", head.GetResponseHeader("Content-Length"));

        var delete = Run(WebRequest.Delete(server.Url("/echo")));
        Assert.Equal("DELETE", delete.GetResponseHeader("X-Method"));
        Assert.Null(delete.downloadHandler);

        Assert.Equal(["PUT", "HEAD", "DELETE"], server.Received.Select(r => r.Method));
    }

    [Fact]
    public void A_large_body_reports_progress_while_it_arrives()
    {
        const int size = 4 << 20;
        var request = WebRequest.Get(server.Url($"/half/{size}"));
        var operation = request.SendWebRequest();

        // The server sends nothing more until release is set, so the count holds at 2,097,152 of
        // 4,194,304 bytes and the exact comparisons below cannot race with arriving data.
        WebWait.Until(() => request.downloadedBytes >= size / 2, "the first half");
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Equal((ulong)size / 2, request.downloadedBytes);
        Assert.Equal(0.5f, request.downloadProgress);
        Assert.Equal(0.5f, operation.progress);
        // Bytes received so far show in the counters but not in data, which stays null while the
        // transfer runs.
        Assert.Null(request.downloadHandler!.data);

        release.SetResult();
        WebWait.Done(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Pattern(size), request.downloadHandler.data);
        Assert.Equal(1f, request.downloadProgress);
        request.Dispose();
    }

    [Fact]
    public void A_body_cut_short_is_a_connection_error_without_data()
    {
        using var request = Run(WebRequest.Get(server.Url("/cut")));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("closed before the whole response arrived", request.error);
        // The body stops after 1,000 of 10,000 announced bytes, and those that did arrive are
        // withheld, so a caller cannot mistake them for the whole.
        Assert.Null(request.downloadHandler!.data);
        Assert.Null(request.downloadHandler.text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // The test relies on nothing listening on the port that FreePort returns. With no response
        // at all, the code is 0 and the header collection is null.
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Cannot connect to destination host", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.GetResponseHeaders());
    }

    [Fact]
    public void Expiry_of_the_time_out_is_a_connection_error()
    {
        var request = WebRequest.Get(server.Url("/hold"));
        // /hold sends no answer while the server runs, so the request's own timer is what has to
        // end it.
        request.timeout = 1;
        using var _ = Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void Abort_ends_a_running_request_and_one_not_yet_sent()
    {
        var running = WebRequest.Get(server.Url("/hold"));
        running.SendWebRequest();
        // Waiting until the server has the request makes sure the abort hits one in flight.
        WebWait.Until(() => !server.Received.IsEmpty, "the server to see the request");
        running.Abort();
        WebWait.Done(running);
        Assert.Equal(WebRequestResult.ConnectionError, running.result);
        Assert.Equal("Request aborted", running.error);

        // Aborted before it is sent, this request still runs through to a result but does not
        // reach the server, so Received stays at one entry.
        var early = WebRequest.Get(server.Url("/status/200"));
        early.Abort();
        Run(early);
        Assert.Equal("Request aborted", early.error);
        Assert.Single(server.Received);

        running.Abort(); // after the end: nothing happens
        Assert.Equal("Request aborted", running.error);
    }

    /// <summary>
    /// Bad addresses do not throw from Get or on sending; they end as a result like a failed
    /// connection, so callers have one place to check.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "Unsupported URL scheme 'ftp'")]
    [InlineData("http://", "Malformed URL")]
    [InlineData("", "No URL given")]
    public void Unusable_addresses_end_as_connection_errors(string url, string error)
    {
        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith(error, request.error);
    }
}
