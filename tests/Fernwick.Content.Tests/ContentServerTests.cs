/*
 * Starts a ContentServer on a free loopback port over a temporary folder and checks its answers to
 * real HTTP requests. xUnit makes a new instance for each test case, awaits InitializeAsync before
 * it and DisposeAsync after it, so a case has its own files, server and log. Most tests use the
 * shared HttpClient; the ones that need an uncleaned path or a broken connection write the request
 * to a TcpClient by hand. The server logs into a StringWriter, which the log tests poll, because a
 * line may arrive after the answer does.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Content.Tests;

/// <summary>The static server on loopback: files, lengths, types, byte ranges, refusals and its log.</summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    readonly SourceFolder folder = new();
    readonly StringWriter logText = new();
    readonly TextWriter log;
    readonly HttpClient http = new();
    ContentServer server = null!;
    /// <summary>
    /// Byte i holds the value i, so a part cut from the wrong offset differs from the expected one
    /// even when its length is right.
    /// </summary>
    static readonly byte[] Bundle = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    const string Secret = "the secret outside the served folder";

    public ContentServerTests() => log = TextWriter.Synchronized(logText);

    string LogText()
    {
        // The wrapper from TextWriter.Synchronized locks on itself, so the lock must be on log and
        // not on logText to keep the server from writing while the text is copied.
        lock (log) return logText.ToString();
    }

    /// <summary>
    /// One level below folder.Path, which leaves room for secret.txt beside the served folder but
    /// outside it.
    /// </summary>
    string Root => Path.Combine(folder.Path, "served");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        File.WriteAllText(Path.Combine(Root, "file.json"), """{"size":1}""");
        File.WriteAllBytes(Path.Combine(Root, "sub", "b.unity3d"), Bundle);
        // Two characters of three UTF-8 bytes each, and WriteAllText adds no byte order mark:
        // hence the length 6 expected for notes.txt and inner.txt.
        File.WriteAllText(Path.Combine(Root, "notes.txt"), "花园");
        File.WriteAllText(Path.Combine(Root, ".hidden"), "hidden");
        File.WriteAllText(Path.Combine(folder.Path, "secret.txt"), Secret);
        // The two links differ only in where they lead: link.txt points out of the served folder
        // and must give 403, inner.txt stays inside and must be served like its target.
        File.CreateSymbolicLink(Path.Combine(Root, "link.txt"), Path.Combine(folder.Path, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Root, "inner.txt"), Path.Combine(Root, "notes.txt"));
        // Port 0 lets the system pick a free port, so tests can run side by side; server.Url
        // carries the port actually taken. The files above exist before the server starts.
        server = await ContentServer.StartAsync(Root, port: 0, log: log);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer serves from the folder when that is deleted.
        await server.DisposeAsync();
        http.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void It_listens_on_loopback_by_default()
    {
        Assert.Equal("127.0.0.1", server.Url.Host);
        Assert.NotEqual(0, server.Url.Port);
    }

    [Theory]
    [InlineData("file.json", "application/json; charset=utf-8", 10)]
    [InlineData("sub/b.unity3d", "application/octet-stream", 100)]
    [InlineData("notes.txt", "text/plain; charset=utf-8", 6)]
    [InlineData("inner.txt", "text/plain; charset=utf-8", 6)]
    public async Task A_file_comes_whole_with_its_length_and_type(string path, string type, int length)
    {
        using var response = await http.GetAsync(new Uri(server.Url, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        var body = await response.Content.ReadAsByteArrayAsync();
        // The expected bytes come from the disk, so for inner.txt this reads through the link,
        // just as the server has to.
        var file = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(await File.ReadAllBytesAsync(file), body);
    }

    /// <summary>
    /// Of 100 bytes, -5 means the last five (95-99), and -500 is cut to the whole file yet stays a
    /// 206. An end past the file is cut too: 90-200 gives 90-99, ten bytes. A start at 100 is one
    /// past the last byte, so it gives 416. Several ranges, a reversed range and an unknown unit
    /// are ignored and give the whole file with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-3", 206, "bytes 0-3/100", 0, 4)]
    [InlineData("bytes=95-", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=-5", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=-500", 206, "bytes 0-99/100", 0, 100)]
    [InlineData("bytes=90-200", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=99-99", 206, "bytes 99-99/100", 99, 1)]
    [InlineData("bytes=100-", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 100)]
    [InlineData("bytes=5-2", 200, null, 0, 100)]
    [InlineData("items=0-1", 200, null, 0, 100)]
    public async Task Byte_ranges_give_the_part_asked_for(string range, int status, string? contentRange, int start, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Url, "sub/b.unity3d"));
        // Added without validation because the checked header would throw on a value such as 5-2
        // before it reached the server.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        var body = await response.Content.ReadAsByteArrayAsync();
        // For 416 the start and length are 0, so the body must be empty.
        Assert.Equal(Bundle.AsSpan(start, length).ToArray(), body);
        if (status != 416) Assert.Equal(length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_head_request_gives_the_length_without_the_body()
    {
        using var response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.Url, "sub/b.unity3d")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A folder gives 404 with or without the trailing slash, so there is no listing, and a hidden
    /// file looks the same as a missing one. A link that leads out is told apart with 403.
    /// </summary>
    [Theory]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/sub", 404)]
    [InlineData("GET", "/sub/", 404)]
    [InlineData("GET", "/missing.json", 404)]
    [InlineData("GET", "/.hidden", 404)]
    [InlineData("GET", "/link.txt", 403)]
    [InlineData("POST", "/file.json", 405)]
    [InlineData("DELETE", "/file.json", 405)]
    public async Task Folders_hidden_files_links_out_and_other_methods_are_refused(string method, string path, int status)
    {
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), new Uri(server.Url, path)));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The targets climb with plain dots, with encoded dots (%2e), slashes (%2f) and backslashes
    /// (%5c), with a literal backslash, and with a double slash that could be taken for an absolute
    /// path.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/sub/..%2f..%2fsecret.txt")]
    [InlineData("/sub/..%5c..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("//etc/passwd")]
    public async Task Paths_that_try_to_leave_the_served_folder_get_nothing_from_outside(string target)
    {
        // Raw requests: an HTTP client would clean these paths up before sending them.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Url.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer; without it
        // ReadToEndAsync would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();

        // The status line reads like "HTTP/1.1 404 Not Found", so the second word is the status.
        // The exact refusal is left open: it only must not be 200, and the text must not leak.
        var status = int.Parse(answer.Split(' ')[1]);
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, answer);
        Assert.DoesNotContain("root:", answer);
    }

    [Fact]
    public async Task Each_request_gets_one_log_line()
    {
        (await http.GetAsync(new Uri(server.Url, "file.json"))).Dispose();
        (await http.GetAsync(new Uri(server.Url, "missing"))).Dispose();

        // The line is written once the handler finishes, which may be just after the client has the answer.
        string[] lines = [];
        // Waits up to about 5 seconds (500 rounds of 10 ms) and stops as soon as both lines are
        // there.
        for (var i = 0; i < 500 && lines.Length < 2; i++)
        {
            lines = LogText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length < 2) await Task.Delay(10);
        }
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("GET /file.json 200 10 bytes ", lines[0]);
        Assert.StartsWith("GET /missing 404 0 bytes ", lines[1]);
    }

    [Fact]
    public async Task A_client_that_goes_away_mid_body_is_logged_with_the_bytes_actually_sent()
    {
        // 64 MiB, far more than socket buffers usually hold, so the server is still sending when
        // the client leaves. SetLength makes the file without writing that much data.
        const int size = 64 << 20;
        await using (var big = File.Create(Path.Combine(Root, "big.bin"))) big.SetLength(size);
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.Url.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /big.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            var buffer = new byte[1 << 16];
            // Reads at least 256 KiB first, headers included, so part of the body has surely been
            // sent before the reset.
            for (var got = 0; got < 256 << 10;) got += await stream.ReadAsync(buffer);
            // Reset rather than close politely: the server sees the connection end at once.
            tcp.Client.LingerState = new LingerOption(true, 0);
        }

        string? line = null;
        for (var i = 0; i < 1000 && line is null; i++)
        {
            line = LogText().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.StartsWith("GET /big.bin ", StringComparison.Ordinal));
            if (line is null) await Task.Delay(10);
        }
        Assert.NotNull(line);
        // The words are method, path, status and byte count, so index 3 is the count. It must lie
        // between 1 and size - 1, and the same number must return in the closing note.
        var sent = long.Parse(line.Split(' ')[3]);
        Assert.InRange(sent, 1, size - 1);
        Assert.StartsWith($"GET /big.bin 200 {sent} bytes ", line);
        Assert.EndsWith($"(aborted after {sent} of {size} bytes: the client went away)", line);
    }
}
