using System.Net.Sockets;
using System.Threading.Channels;

namespace Fernwick.Host;

/// <summary>
/// One TCP connection to the game server, worked by tasks: connecting, reading frames and writing
/// queued frames happen off the main thread. What it learns is reported through the callbacks on
/// those workers; the network manager hands each report to the main thread.
/// </summary>
internal sealed class SocketClient : IDisposable
{
    readonly CancellationTokenSource cancel = new();
    readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly TcpClient tcp = new() { NoDelay = true };
    int ended;

    /// <summary>Connected: frames can flow.</summary>
    public required Action OnConnected { get; init; }

    /// <summary>A frame arrived.</summary>
    public required Action<int, byte[]> OnFrame { get; init; }

    /// <summary>The connection could not be made (reason).</summary>
    public required Action<string> OnFailed { get; init; }

    /// <summary>The connection ended after it was made (reason); not raised by <see cref="Dispose"/>.</summary>
    public required Action<string> OnClosed { get; init; }

    public bool IsConnected { get; private set; }

    public void Start(string host, int port) => _ = RunAsync(host, port);

    /// <summary>Queues a frame; false once the connection has ended.</summary>
    public bool Send(byte[] frame) => Volatile.Read(ref ended) == 0 && outgoing.Writer.TryWrite(frame);

    async Task RunAsync(string host, int port)
    {
        try { await ConnectAndReadAsync(host, port).ConfigureAwait(false); }
        catch (Exception e)
        {
            // Whatever else goes wrong on the worker still ends the connection visibly.
            IsConnected = false;
            if (End()) OnClosed("the connection failed: " + e.Message);
        }
    }

    async Task ConnectAndReadAsync(string host, int port)
    {
        try
        {
            await tcp.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or ArgumentException)
        {
            if (End()) OnFailed($"cannot connect to {host}:{port}: {e.Message}");
            return;
        }
        IsConnected = true;
        OnConnected();
        var stream = tcp.GetStream();
        _ = WriteAsync(stream);
        string reason;
        try
        {
            while (true)
            {
                var frame = await SocketFrames.ReadAsync(stream, cancel.Token).ConfigureAwait(false);
                if (frame is null)
                {
                    reason = "the server closed the connection";
                    break;
                }
                OnFrame(frame.Value.Key, frame.Value.Payload);
            }
        }
        catch (InvalidDataException e) { reason = "bad data from the server: " + e.Message; }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            reason = "the connection broke: " + e.Message;
        }
        IsConnected = false;
        if (End()) OnClosed(reason);
    }

    async Task WriteAsync(NetworkStream stream)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(cancel.Token).ConfigureAwait(false))
                await stream.WriteAsync(frame, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            IsConnected = false;
            if (End()) OnClosed("the connection broke while sending: " + e.Message);
        }
    }

    /// <summary>True for the first caller only: one end is reported per connection.</summary>
    bool End()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return false;
        outgoing.Writer.TryComplete();
        cancel.Cancel();
        tcp.Dispose();
        return true;
    }

    public void Dispose()
    {
        IsConnected = false;
        End();
    }
}
