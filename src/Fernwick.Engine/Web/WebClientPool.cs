using System.Net;
using System.Text;

namespace Fernwick.Engine;

/// <summary>
/// The one HttpClient all requests share, so connections to a server are pooled and kept alive.
/// Redirects are followed by the request itself (it enforces its own limit and rules); time-outs are
/// per request.
/// </summary>
internal static class WebClientPool
{
    static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => client.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // Without this a silent host would hold a request without a time-out for minutes.
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            // Re-resolve names now and then on long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            // Scripts may put non-ASCII text in headers; send and read it as UTF-8 rather than failing.
            RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
            ResponseHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
    }
}
