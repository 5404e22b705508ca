using System.Net.Sockets;

namespace Fernwick.Scripting.Modules;

/// <summary>The error texts scripts see, worded as the classic socket library words them.</summary>
internal static class SocketErrorText
{
    public const string Timeout = "timeout";
    public const string Closed = "closed";
    // What a failed name lookup reports: the resolver's "no such name", worded as the library words it.
    public const string HostNotFound = "host or service not provided, or not known";
    public const string TryAgain = "temporary failure in name resolution";
    public const string ConnectionRefused = "connection refused";
    public const string NotConnected = "Transport endpoint is not connected";

    public static string Of(SocketError error) => error switch
    {
        SocketError.TimedOut or SocketError.WouldBlock => Timeout,
        SocketError.ConnectionRefused => ConnectionRefused,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.NotConnected or SocketError.OperationAborted or SocketError.Disconnecting => Closed,
        SocketError.HostNotFound or SocketError.NoData => HostNotFound,
        SocketError.TryAgain => TryAgain,
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.NetworkUnreachable => "Network is unreachable",
        SocketError.HostUnreachable => "No route to host",
        SocketError.AddressNotAvailable => "Cannot assign requested address",
        _ => error.ToString(),
    };
}
