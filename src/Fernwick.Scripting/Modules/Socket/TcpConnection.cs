using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// The state behind one script TCP object: a non-blocking socket waited on with poll under the
/// object's time limits (the calls block the calling script, as the classic library does), plus
/// the receive buffer that line and count reads draw from. Every failure is returned as its text.
/// </summary>
internal sealed class TcpConnection : IDisposable
{
    private const int BufferSize = 8192;

    private readonly AddressFamily _family;
    private Socket? _socket;
    private Task? _pendingConnect;
    private bool _closed;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _first;
    private int _last;

    private bool _noDelay;
    private bool _keepAlive;
    private bool _reuseAddress;
    private LingerOption? _linger;

    public TcpConnection(AddressFamily family) => _family = family;

    public SocketTimeout Timeout { get; } = new();

    public bool HasBufferedData => _last > _first;

    public static bool IsValidHostName(string host)
    {
        if (host.Length is 0 or > 253) return false;
        foreach (string label in host.Split('.'))
        {
            if (label.Length is 0 or > 63) return false;
            foreach (char c in label)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Connects to the first address of <paramref name="host"/> that accepts. When the time limit
    /// runs out the attempt goes on, "timeout" is returned and later sends and receives wait for it.
    /// </summary>
    public string? Connect(string host, int port)
    {
        if (_closed) return SocketErrorText.Closed;
        if (_socket != null) return "already connected";
        IPAddress[] addresses = Resolve(host, out string? lookupError);
        if (addresses.Length == 0) return lookupError ?? SocketErrorText.HostNotFound;

        Timeout.MarkStart();
        string error = SocketErrorText.HostNotFound;
        foreach (IPAddress address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                ApplyOptions(socket);
                Task connect = socket.ConnectAsync(new IPEndPoint(address, port));
                if (!WaitFor(connect))
                {
                    _socket = socket;
                    _pendingConnect = connect;
                    // Observe a late failure so it is not reported as unobserved.
                    connect.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                    return SocketErrorText.Timeout;
                }
                if (ConnectError(connect) is { } failure)
                {
                    error = failure;
                    socket.Dispose();
                    continue;
                }
                socket.Blocking = false;
                _socket = socket;
                return null;
            }
            catch (SocketException e)
            {
                error = SocketErrorText.Of(e.SocketErrorCode);
                socket.Dispose();
            }
        }
        return error;
    }

    private IPAddress[] Resolve(string host, out string? error)
    {
        error = null;
        IPAddress[] found;
        if (IPAddress.TryParse(host, out IPAddress? literal))
        {
            found = [literal];
        }
        else
        {
            // Names that cannot be host names never reach the resolver.
            if (!IsValidHostName(host)) return [];
            try
            {
                found = Dns.GetHostAddresses(host);
            }
            catch (SocketException e)
            {
                // A resolver that could not be reached is told apart from a name that does not exist.
                if (e.SocketErrorCode == SocketError.TryAgain) error = SocketErrorText.TryAgain;
                return [];
            }
        }
        return _family == AddressFamily.Unspecified ? found : found.Where(a => a.AddressFamily == _family).ToArray();
    }

    private bool WaitFor(Task task)
    {
        double wait = Timeout.NextWait();
        if (wait < 0)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            return true;
        }
        return task.Wait(TimeSpan.FromSeconds(Math.Min(wait, int.MaxValue / 1000.0))) || task.IsCompleted;
    }

    private static string? ConnectError(Task connect)
    {
        if (!connect.IsFaulted && !connect.IsCanceled) return null;
        return connect.Exception?.InnerException is SocketException e ? SocketErrorText.Of(e.SocketErrorCode) : SocketErrorText.Closed;
    }

    /// <summary>Waits for a connect that timed out earlier; null once the socket is usable.</summary>
    private string? Ready()
    {
        if (_closed || _socket == null) return SocketErrorText.Closed;
        if (_pendingConnect == null) return null;
        if (!WaitFor(_pendingConnect)) return SocketErrorText.Timeout;
        string? error = ConnectError(_pendingConnect);
        _pendingConnect = null;
        if (error != null)
        {
            Close();
            return error;
        }
        _socket.Blocking = false;
        return null;
    }

    private bool WaitFor(SelectMode mode)
    {
        while (true)
        {
            double wait = Timeout.NextWait();
            int micros = wait < 0 ? -1 : (int)Math.Min(wait * 1e6, int.MaxValue);
            if (_socket!.Poll(micros, mode)) return true;
            if (micros >= 0 && micros < int.MaxValue) return false;
        }
    }

    /// <summary>Sends all of <paramref name="data"/>; <paramref name="sent"/> tells how much went out.</summary>
    public string? Send(ReadOnlySpan<byte> data, out int sent)
    {
        sent = 0;
        if (Ready() is { } notReady) return notReady;
        while (sent < data.Length)
        {
            int n = _socket!.Send(data[sent..], SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                sent += n;
                continue;
            }
            if (error != SocketError.WouldBlock) return SocketErrorText.Of(error);
            if (!WaitFor(SelectMode.SelectWrite)) return SocketErrorText.Timeout;
        }
        return null;
    }

    /// <summary>Reads one line; the LF ends it and is dropped, CR characters are dropped everywhere.</summary>
    public string? ReceiveLine(ArrayBufferWriter<byte> output)
    {
        while (true)
        {
            if (Fill() is { } error) return error;
            ReadOnlySpan<byte> data = _buffer.AsSpan(_first, _last - _first);
            int lf = data.IndexOf((byte)'\n');
            ReadOnlySpan<byte> part = lf < 0 ? data : data[..lf];
            while (!part.IsEmpty)
            {
                int cr = part.IndexOf((byte)'\r');
                output.Write(cr < 0 ? part : part[..cr]);
                part = cr < 0 ? default : part[(cr + 1)..];
            }
            _first += lf < 0 ? data.Length : lf + 1;
            if (lf >= 0) return null;
        }
    }

    /// <summary>Reads until the peer closes; an empty read of a closed connection is "closed".</summary>
    public string? ReceiveAll(ArrayBufferWriter<byte> output)
    {
        long total = 0;
        while (true)
        {
            string? error = Fill();
            if (error == SocketErrorText.Closed) return total > 0 ? null : error;
            if (error != null) return error;
            int count = _last - _first;
            output.Write(_buffer.AsSpan(_first, count));
            total += count;
            _first = _last;
        }
    }

    public string? ReceiveCount(long wanted, ArrayBufferWriter<byte> output)
    {
        long got = 0;
        while (got < wanted)
        {
            if (Fill() is { } error) return error;
            int count = (int)Math.Min(_last - _first, wanted - got);
            output.Write(_buffer.AsSpan(_first, count));
            _first += count;
            got += count;
        }
        return null;
    }

    /// <summary>Makes sure the receive buffer holds data, reading from the socket when it is empty.</summary>
    private string? Fill()
    {
        if (_last > _first) return null;
        if (Ready() is { } notReady) return notReady;
        while (true)
        {
            int n = _socket!.Receive(_buffer, 0, BufferSize, SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                if (n == 0) return SocketErrorText.Closed;
                _first = 0;
                _last = n;
                return null;
            }
            if (error != SocketError.WouldBlock) return SocketErrorText.Of(error);
            if (!WaitFor(SelectMode.SelectRead)) return SocketErrorText.Timeout;
        }
    }

    public string? Shutdown(SocketShutdown how)
    {
        if (Ready() is { } notReady) return notReady;
        try
        {
            _socket!.Shutdown(how);
            return null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    public string? PeerName(out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (_closed || _socket == null || _pendingConnect != null) return SocketErrorText.NotConnected;
        try
        {
            endPoint = (IPEndPoint?)_socket.RemoteEndPoint;
            return endPoint == null ? SocketErrorText.NotConnected : null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    public string? SocketName(out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (_closed || _socket == null) return SocketErrorText.Closed;
        try
        {
            endPoint = (IPEndPoint?)_socket.LocalEndPoint;
            return endPoint == null ? SocketErrorText.Closed : null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    // Options are remembered, so they also apply to a socket created later by connect.

    public bool NoDelay => _noDelay;
    public bool KeepAlive => _keepAlive;
    public bool ReuseAddress => _reuseAddress;
    public LingerOption? Linger => _linger;

    public string? SetNoDelay(bool on) => SetOption(() => _noDelay = on);
    public string? SetKeepAlive(bool on) => SetOption(() => _keepAlive = on);
    public string? SetReuseAddress(bool on) => SetOption(() => _reuseAddress = on);
    public string? SetLinger(LingerOption linger) => SetOption(() => _linger = linger);

    private string? SetOption(Action remember)
    {
        if (_closed) return SocketErrorText.Closed;
        remember();
        if (_socket == null) return null;
        try
        {
            ApplyOptions(_socket);
            return null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    private void ApplyOptions(Socket socket)
    {
        socket.NoDelay = _noDelay;
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, _keepAlive);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, _reuseAddress);
        if (_linger != null) socket.LingerState = _linger;
    }

    public void Close()
    {
        _closed = true;
        _pendingConnect = null;
        _socket?.Dispose();
        _socket = null;
        _first = _last = 0;
    }

    public void Dispose() => Close();
}
