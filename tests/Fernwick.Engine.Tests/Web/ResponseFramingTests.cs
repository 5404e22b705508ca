/*
 * Drives WebRequest against a RawHttpServer whose answers are written byte by byte, to check
 * length parsing, stall detection and content decoding. Each networked test assigns route first,
 * then sends its request through Run, which hands it to WebWait with the shared driver and gives
 * it back for inspection. Tests of failing downloads compare the full listing of the temporary
 * folder, so a leftover partial file fails them as surely as a changed target does.
 */
using System.IO.Compression;
using System.Text;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Responses whose framing or encoding a well-behaved server would never send, and servers
/// that stop sending: each ends as a clear failure (or is decoded), and a file target is replaced only
/// by a whole, decoded body.</summary>
public sealed class ResponseFramingTests : IDisposable
{
    static readonly byte[] Hello = "hello"u8.ToArray();

    readonly HeadlessDriver driver = new();
    readonly TempFolder folder = new();
    /// <summary>
    /// Ends the wait of a deliberately stalled answer when the test is disposed.
    /// </summary>
    readonly CancellationTokenSource release = new();
    /// <summary>
    /// Read anew for every request, so a test can set it after the constructor has started the
    /// server. It must be set before the first request: the call on null would throw inside the
    /// server, which swallows the exception and just closes the connection.
    /// </summary>
    Func<string, RawHttpServer.Answer>? route;
    readonly RawHttpServer server;

    public ResponseFramingTests()
    {
        server = new RawHttpServer((head, stream, stop) => route!(head)(stream, stop));
    }

    public void Dispose()
    {
        // Stalled answers are released before the server stops, and the folder goes only after the
        // server.
        release.Cancel();
        server.Dispose();
        folder.Dispose();
        driver.Dispose();
    }

    WebRequest Run(WebRequest request) => WebWait.Run(request, driver);

    /// <summary>
    /// Each row holds a label and the header lines to send. The too-large value has 20 digits and
    /// exceeds even an unsigned 64-bit integer, whose maximum is about 1.8 times 10 to the 19th.
    /// </summary>
    public static TheoryData<string, string[]> BadLengths() => new()
    {
        { "not a number", ["Content-Length: five"] },
        { "negative", ["Content-Length: -5"] },
        { "signed", ["Content-Length: +5"] },
        { "exponent", ["Content-Length: 5e0"] },
        { "too large for any length", ["Content-Length: 99999999999999999999"] },
        { "empty", ["Content-Length: "] },
        { "two different headers", ["Content-Length: 5", "Content-Length: 6"] },
        { "a list of different values", ["Content-Length: 5, 6"] },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_bad_or_contradictory_content_length_fails_and_leaves_the_target_alone(string label, string[] headers)
    {
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", headers, Hello);
        var target = folder.File("data.bin");
        File.WriteAllText(target, "previous");

        // The same bad answer is fetched once into a file and once into memory, over two
        // connections, since the two handlers store their data differently.
        using var file = Run(new WebRequest(server.Url("/f"), "GET", new DownloadHandlerFile(target), null));
        using var buffer = Run(WebRequest.Get(server.Url("/b")));

        foreach (var request in new[] { file, buffer })
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.StartsWith($"Invalid response from '127.0.0.1:", request.error);
            Assert.Contains("Content-Length", request.error);
        }
        Assert.Null(buffer.downloadHandler!.data);
        Assert.Equal("previous", File.ReadAllText(target));
        // The listing is exact, so a temporary file left beside the target would fail here.
        Assert.Equal(["data.bin"], folder.Files());
        // The label only tells the cases apart in the test's name; the discard counts as its use.
        _ = label;
    }

    /// <summary>
    /// Covers a length sent once, sent twice with the same value, and padded with spaces, which
    /// must be ignored.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 5")]
    [InlineData("Content-Length: 5", "Content-Length: 5")]
    [InlineData("Content-Length:  5 ")]
    public void A_single_or_repeated_equal_content_length_is_accepted(params string[] headers)
    {
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", headers, Hello);
        using var request = Run(WebRequest.Get(server.Url("/ok")));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Hello, request.downloadHandler!.data);
    }

    /// <summary>
    /// Needs no server, because the setter itself rejects a negative limit before anything is sent.
    /// </summary>
    [Fact]
    public void The_stall_limit_defaults_to_a_minute_and_is_set_per_request()
    {
        var request = new WebRequest();
        Assert.Equal(60, WebRequest.DefaultStallTimeout);
        Assert.Equal(WebRequest.DefaultStallTimeout, request.stallTimeout);
        request.stallTimeout = 5;
        Assert.Equal(5, request.stallTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.stallTimeout = -1);
    }

    public static TheoryData<string> Stalls() => ["no answer at all", "headers then nothing", "half the body then nothing"];

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_transfer_fails_even_without_a_time_limit(string stall)
    {
        // The header promises 10 bytes and at most the 5 of Hello follow, so the client can never
        // take the body as complete and has to notice the silence itself.
        route = _ => async (stream, stop) =>
        {
            if (stall != "no answer at all")
            {
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\n");
                await stream.WriteAsync(head, stop);
                if (stall == "half the body then nothing") await stream.WriteAsync(Hello, stop);
                await stream.FlushAsync(stop);
            }
            // Keeps the connection open without sending. The linked token ends the wait when
            // either the server stops or the test is disposed; without it the handler would hang
            // for good.
            await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(stop, release.Token).Token);
        };
        var target = folder.File("stalled.bin");
        // The overall time limit is switched off with 0, so only the one-second stall limit can
        // end this request.
        var request = new WebRequest(server.Url("/stall"), "GET", new DownloadHandlerFile(target), null) { timeout = 0, stallTimeout = 1 };
        using var _ = Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("The transfer stalled: no data from '127.0.0.1:", request.error);
        Assert.EndsWith("for 1 seconds", request.error);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void A_slow_transfer_that_keeps_sending_is_not_a_stall()
    {
        // Five bytes at 400 ms each take about 2 seconds, twice the stall limit, yet no single gap
        // reaches it. The test passes only if the limit starts again whenever data arrives.
        route = _ => async (stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\n"), stop);
            foreach (var b in Hello)
            {
                await Task.Delay(400, stop);
                await stream.WriteAsync(new[] { b }, stop);
                await stream.FlushAsync(stop);
            }
        };
        using var request = Run(new WebRequest(server.Url("/slow")) { downloadHandler = new DownloadHandlerBuffer(), stallTimeout = 1 });
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Hello, request.downloadHandler!.data);
    }

    /// <summary>
    /// Compresses data the way a server would for the given Content-Encoding. The HTTP coding
    /// called deflate is the zlib format, hence ZLibStream and not DeflateStream.
    /// </summary>
    static byte[] Encode(string coding, byte[] data)
    {
        var output = new MemoryStream();
        using (Stream encoder = coding switch
        {
            "gzip" or "x-gzip" => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "deflate" => new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true),
            "br" => new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true),
            _ => throw new ArgumentException(coding),
        })
            encoder.Write(data);
        // Must stay outside the using block: the encoder writes its last bytes when disposed, and
        // leaveOpen keeps the memory stream usable after that.
        return output.ToArray();
    }

    /// <summary>
    /// 400 repeats of 26 characters make 10,400 bytes, so the decoded and the encoded length are
    /// clearly different numbers.
    /// </summary>
    static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a body worth compressing; ", 400)));

    [Theory]
    [InlineData("gzip")]
    [InlineData("x-gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public void An_encoded_body_is_decoded_for_buffers_and_files(string coding)
    {
        var encoded = Encode(coding, Text);
        // Content-Length counts the compressed bytes on the wire, so a client comparing it with
        // the decoded size would reject a good answer.
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK",
            [$"Content-Encoding: {coding}", $"Content-Length: {encoded.Length}", "Content-Type: text/plain"], encoded);
        var target = folder.File("page.txt");

        using var buffer = Run(WebRequest.Get(server.Url("/b")));
        using var file = Run(new WebRequest(server.Url("/f"), "GET", new DownloadHandlerFile(target), null));

        Assert.Equal(WebRequestResult.Success, buffer.result);
        Assert.Equal(Text, buffer.downloadHandler!.data);
        // Progress is counted in decoded bytes: 10,400 here, not the smaller encoded length.
        Assert.Equal((ulong)Text.Length, buffer.downloadedBytes);
        Assert.Equal(WebRequestResult.Success, file.result);
        Assert.Equal(Text, File.ReadAllBytes(target));
    }

    [Fact]
    public void Two_codings_are_undone_last_first()
    {
        // Content-Encoding lists codings in the order they were applied. Gzip went on first and br
        // around it, so the reader has to take off br and then gzip.
        var encoded = Encode("br", Encode("gzip", Text));
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", ["Content-Encoding: gzip, br", $"Content-Length: {encoded.Length}"], encoded);
        using var request = Run(WebRequest.Get(server.Url("/two")));
        Assert.Equal(Text, request.downloadHandler!.data);
    }

    [Fact]
    public void A_gz_file_served_as_a_file_stays_byte_exact()
    {
        var archive = Encode("gzip", Text);
        // There is no Content-Encoding here: the gzip data is the file itself, and neither its
        // type nor its name may cause it to be unpacked.
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", ["Content-Type: application/gzip", $"Content-Length: {archive.Length}"], archive);
        var target = folder.File("pack.tar.gz");
        using var request = Run(new WebRequest(server.Url("/pack.tar.gz"), "GET", new DownloadHandlerFile(target), null));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(archive, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_request_that_asks_for_an_encoding_itself_gets_the_bytes_as_sent()
    {
        var encoded = Encode("gzip", Text);
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", ["Content-Encoding: gzip", $"Content-Length: {encoded.Length}"], encoded);
        var request = WebRequest.Get(server.Url("/raw"));
        // Setting Accept-Encoding by hand hands decoding over to the caller, so the data below
        // must equal the compressed bytes even though the answer names its encoding.
        request.SetRequestHeader("Accept-Encoding", "gzip");
        using var _ = Run(request);
        Assert.Equal(encoded, request.downloadHandler!.data);
        Assert.Contains("Accept-Encoding: gzip", server.Heads[^1]);
    }

    [Fact]
    public void A_body_that_decodes_beyond_the_limit_fails_and_leaves_the_target_alone()
    {
        Assert.Equal(1L << 30, WebRequest.MaxDecodedBodyBytes);
        // One MiB of zeros shrinks to a small body, so the length on the wire gives no hint of the
        // size. Decoded it is 1,048,576 bytes, over the 100,000 set below but far under the
        // default of 1 GiB.
        var encoded = Encode("gzip", new byte[1 << 20]);
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", ["Content-Encoding: gzip", $"Content-Length: {encoded.Length}"], encoded);
        var target = folder.File("bomb.bin");
        File.WriteAllText(target, "previous");
        var request = new WebRequest(server.Url("/bomb"), "GET", new DownloadHandlerFile(target), null) { decodedBodyLimit = 100_000 };
        using var _ = Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.EndsWith("its gzip body decodes to more than 100000 bytes.", request.error);
        // The count must not pass the limit even in the failing case, so the excess has to be
        // caught before it is counted as received.
        Assert.True(request.downloadedBytes <= 100_000);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.Equal(["bomb.bin"], folder.Files());
    }

    [Theory]
    [InlineData("gzip", "damaged", "its gzip body cannot be decoded")]
    [InlineData("br", "damaged", "its br body cannot be decoded")]
    [InlineData("deflate", "damaged", "its deflate body cannot be decoded")]
    [InlineData("compress", "whatever", "its Content-Encoding 'compress' is not supported")]
    public void An_undecodable_or_unknown_encoding_fails_and_leaves_the_target_alone(string coding, string body, string expected)
    {
        // For real codings the last 4 bytes are replaced by the 7 of "damaged". In gzip and zlib
        // those 4 belong to the trailer, so the text may be fully decoded before the damage shows,
        // and the target must still be untouched. For compress the content does not matter, as the
        // name alone is refused.
        var bytes = coding == "compress" ? Encoding.ASCII.GetBytes(body) : Encode(coding, Text)[..^4].Concat(Encoding.ASCII.GetBytes(body)).ToArray();
        route = _ => (stream, _) => RawHttpServer.Write(stream, "200 OK", [$"Content-Encoding: {coding}", $"Content-Length: {bytes.Length}"], bytes);
        var target = folder.File("kept.txt");
        File.WriteAllText(target, "previous");
        using var request = Run(new WebRequest(server.Url("/bad"), "GET", new DownloadHandlerFile(target), null));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(expected, request.error);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.Equal(["kept.txt"], folder.Files());
    }
}
