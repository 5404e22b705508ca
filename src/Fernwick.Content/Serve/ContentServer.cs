using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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
        var handler = new StaticFileHandler(folder, ServedPath.RealPath(folder) ?? folder, log);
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
