using System.Net.Sockets;

namespace Fernwick.Scripting.Modules;

/// <summary>The error texts scripts see, worded as the classic socket library words them.</summary>
internal static class SocketErrorText
{
    public const string Timeout = "timeout";
    public const string Closed = "closed";
    public const string HostNotFound = "host not found";
    public const string ConnectionRefused = "connection refused";
    public const string NotConnected = "Transport endpoint is not connected";

    public static string Of(SocketError error) => error switch
    {
        SocketError.TimedOut or SocketError.WouldBlock => Timeout,
        SocketError.ConnectionRefused => ConnectionRefused,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.NotConnected or SocketError.OperationAborted or SocketError.Disconnecting => Closed,
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => HostNotFound,
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.NetworkUnreachable => "Network is unreachable",
        SocketError.HostUnreachable => "No route to host",
        SocketError.AddressNotAvailable => "Cannot assign requested address",
        _ => error.ToString(),
    };
}
