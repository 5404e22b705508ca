using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fernwick.Content;

/// <summary>
/// A static HTTP server for a content-server tree: GET and HEAD of files only, single byte ranges,
/// lengths and content types set, no directory listing, nothing outside the served folder, and one
/// log line per request. Listens on 127.0.0.1 unless another address is asked for.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    readonly WebApplication app;

    ContentServer(WebApplication app, string root, Uri url)
    {
        this.app = app;
        Root = root;
        Url = url;
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    /// <summary>The base URL, ending in "/" (with the port actually bound when port 0 was asked for).</summary>
    public Uri Url { get; }

    /// <summary>Starts serving <paramref name="root"/>; <paramref name="log"/> receives one line per request.</summary>
    public static async Task<ContentServer> StartAsync(string root, string host = "127.0.0.1", int port = ContentBuildOptions.DefaultServerPort,
        TextWriter? log = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var folder = Path.GetFullPath(root);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{root}: the folder to serve does not exist.");
        if (!IPAddress.TryParse(host, out var address))
            throw new ArgumentException($"'{host}' is not an IP address to listen on (for example 127.0.0.1).", nameof(host));
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = folder });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, port);
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var handler = new StaticFileHandler(folder, log);
        app.Run(handler.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without an address.");
        var url = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        return new ContentServer(app, folder, url);
    }

    /// <summary>Runs until <paramref name="cancellationToken"/> is cancelled or the process is asked to stop
    /// (Ctrl+C, SIGTERM).</summary>
    public async Task WaitAsync(CancellationToken cancellationToken)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, app.Lifetime.ApplicationStopping);
        try { await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>Answers one request from the served folder.</summary>
internal sealed class StaticFileHandler(string root, TextWriter? log)
{
    readonly object logGate = new();

    public async Task HandleAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var request = context.Request;
        var response = context.Response;
        long sent = 0;
        try
        {
            sent = await AnswerAsync(request, response, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away or the file vanished mid-way; the log line says so.
            if (!response.HasStarted) response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        finally
        {
            if (log is not null)
                lock (logGate)
                    log.WriteLine($"{request.Method} {request.Path}{request.QueryString} {response.StatusCode} {sent} bytes {clock.Elapsed.TotalMilliseconds:F1} ms");
        }
    }

    async Task<long> AnswerAsync(HttpRequest request, HttpResponse response, CancellationToken cancel)
    {
        var head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return 0;
        }
        switch (ServedPath.Resolve(root, request.Path.Value ?? "", out var path))
        {
            case ServedPath.Result.Forbidden:
                response.StatusCode = StatusCodes.Status403Forbidden;
                return 0;
            case ServedPath.Result.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return 0;
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        var length = stream.Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = ContentTypes.For(path);
        var start = 0L;
        var count = length;
        switch (ByteRange.Parse(request.Headers.Range, length, out var range))
        {
            case ByteRange.Outcome.Unsatisfiable:
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                response.ContentType = null;
                return 0;
            case ByteRange.Outcome.Partial:
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{length}";
                start = range.Start;
                count = range.Length;
                break;
            default:
                response.StatusCode = StatusCodes.Status200OK;
                break;
        }
        response.ContentLength = count;
        if (head) return 0;
        stream.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[Math.Min(count, 1 << 16) is var n && n > 0 ? n : 1];
        var left = count;
        while (left > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel).ConfigureAwait(false);
            if (read == 0) throw new IOException($"{path} became shorter while it was sent.");
            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            left -= read;
        }
        return count;
    }
}
