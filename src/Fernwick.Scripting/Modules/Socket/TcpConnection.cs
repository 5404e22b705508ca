/*
 * Connect resolves a host, tries its addresses in turn and keeps the first socket that connects,
 * or the one still connecting when time runs out. Sends and buffer refills first pass through
 * Ready, which settles such a late connect, then try the socket call and poll only when it would
 * block. The reads take their bytes from one shared buffer that Fill refills when it is empty.
 * Only Connect starts the clock of the total limit, so a caller that wants a send or receive timed
 * from its own beginning must call Timeout.MarkStart first.
 */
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
    const int BufferSize = 8192;

    readonly AddressFamily family;
    /// <summary>
    /// Null until Connect succeeds or times out, and null again after Close; this object owns it
    /// and disposes it.
    /// </summary>
    Socket? socket;
    /// <summary>
    /// Set only while a connect that outlasted its time limit is unsettled; until Ready clears it,
    /// the socket must not be used for data.
    /// </summary>
    Task? pendingConnect;
    /// <summary>
    /// Never reset, so a closed object cannot be connected again.
    /// </summary>
    bool closed;
    readonly byte[] buffer = new byte[BufferSize];
    /// <summary>
    /// The unread bytes are those from first up to but not including last; equal values mean the
    /// buffer is empty.
    /// </summary>
    int first;
    int last;

    bool noDelay;
    bool keepAlive;
    bool reuseAddress;
    LingerOption? linger;

    public TcpConnection(AddressFamily family) => this.family = family;

    public SocketTimeout Timeout { get; } = new();

    /// <summary>
    /// Such bytes have already left the socket, so polling the socket would not reveal them.
    /// </summary>
    public bool HasBufferedData => last > first;

    /// <summary>
    /// Checks length and characters only, without a lookup. Splitting at dots makes an empty label
    /// out of a doubled or trailing dot, so "a..b" and "a.b." both fail, while underscores pass.
    /// </summary>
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
        if (closed) return SocketErrorText.Closed;
        if (this.socket != null) return "already connected";
        IPAddress[] addresses = Resolve(host, out string? lookupError);
        // An empty result without an error text covers an invalid name, an unknown one and one
        // with no address of the wanted family.
        if (addresses.Length == 0) return lookupError ?? SocketErrorText.HostNotFound;

        // The clock starts after the lookup, so resolving is not counted. The addresses share the
        // total limit, while the block limit applies to each attempt afresh.
        Timeout.MarkStart();
        // Each failed address overwrites this, so the caller sees the failure of the last one
        // tried.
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
                    // The socket is stored undisposed because the attempt is still running on it;
                    // the remaining addresses are not tried.
                    this.socket = socket;
                    pendingConnect = connect;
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
                // From here Send and Receive report WouldBlock instead of blocking, which leaves
                // the waiting to the poll and its time limits.
                socket.Blocking = false;
                this.socket = socket;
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

    /// <summary>
    /// An address literal skips both the name check and the resolver, but not the family filter: an
    /// IPv6 literal on an IPv4 object gives an empty array.
    /// </summary>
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
        return family == AddressFamily.Unspecified ? found : found.Where(a => a.AddressFamily == family).ToArray();
    }

    private bool WaitFor(Task task)
    {
        double wait = Timeout.NextWait();
        // The wait handle only signals completion and does not rethrow, so a failure stays in the
        // task for ConnectError to read.
        if (wait < 0)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            return true;
        }
        // The cap keeps the span within the int.MaxValue milliseconds that Task.Wait accepts.
        return task.Wait(TimeSpan.FromSeconds(Math.Min(wait, int.MaxValue / 1000.0))) || task.IsCompleted;
    }

    /// <summary>
    /// Expects a completed task. The socket error sits inside the task's AggregateException; a
    /// cancelled task has no exception and so yields "closed".
    /// </summary>
    private static string? ConnectError(Task connect)
    {
        if (!connect.IsFaulted && !connect.IsCanceled) return null;
        return connect.Exception?.InnerException is SocketException e ? SocketErrorText.Of(e.SocketErrorCode) : SocketErrorText.Closed;
    }

    /// <summary>Waits for a connect that timed out earlier; null once the socket is usable.</summary>
    private string? Ready()
    {
        if (closed || socket == null) return SocketErrorText.Closed;
        if (pendingConnect == null) return null;
        if (!WaitFor(pendingConnect)) return SocketErrorText.Timeout;
        string? error = ConnectError(pendingConnect);
        // Cleared on success and failure alike, so the outcome is handled once.
        pendingConnect = null;
        if (error != null)
        {
            // A late failure closes the object for good, whereas a failure returned directly by
            // Connect stores no socket and leaves the object free to try again.
            Close();
            return error;
        }
        socket.Blocking = false;
        return null;
    }

    /// <summary>
    /// Returns false only when an uncapped wait runs out. Poll takes microseconds as an int, so
    /// 0.25 s becomes 250000, but a total limit of 3000 s is capped at about 2147 s; the loop then
    /// asks NextWait again and polls for the remaining 853 s or so.
    /// </summary>
    private bool WaitFor(SelectMode mode)
    {
        while (true)
        {
            double wait = Timeout.NextWait();
            int micros = wait < 0 ? -1 : (int)Math.Min(wait * 1e6, int.MaxValue);
            if (socket!.Poll(micros, mode)) return true;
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
            // A non-blocking send may accept only part of the data, so the loop goes on from the
            // count so far, which also stays correct in sent when an error ends it.
            int n = socket!.Send(data[sent..], SocketFlags.None, out SocketError error);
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
            // On an error, the part of the line read so far is already in output and gone from the
            // buffer.
            if (Fill() is { } error) return error;
            ReadOnlySpan<byte> data = buffer.AsSpan(first, last - first);
            int lf = data.IndexOf((byte)'\n');
            ReadOnlySpan<byte> part = lf < 0 ? data : data[..lf];
            while (!part.IsEmpty)
            {
                int cr = part.IndexOf((byte)'\r');
                output.Write(cr < 0 ? part : part[..cr]);
                part = cr < 0 ? default : part[(cr + 1)..];
            }
            // Steps past the LF too, leaving the bytes after it for the next read.
            first += lf < 0 ? data.Length : lf + 1;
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
            // The end of the stream counts as success once something was read; the next call then
            // finds nothing and returns "closed".
            if (error == SocketErrorText.Closed) return total > 0 ? null : error;
            if (error != null) return error;
            int count = last - first;
            output.Write(buffer.AsSpan(first, count));
            total += count;
            first = last;
        }
    }

    /// <summary>
    /// A count of zero or less succeeds without touching the socket. For 10000 bytes with a full
    /// buffer of 8192, the first round takes 8192 and later ones the other 1808; on an error,
    /// output keeps what had arrived.
    /// </summary>
    public string? ReceiveCount(long wanted, ArrayBufferWriter<byte> output)
    {
        long got = 0;
        while (got < wanted)
        {
            if (Fill() is { } error) return error;
            int count = (int)Math.Min(last - first, wanted - got);
            output.Write(buffer.AsSpan(first, count));
            first += count;
            got += count;
        }
        return null;
    }

    /// <summary>Makes sure the receive buffer holds data, reading from the socket when it is empty.</summary>
    private string? Fill()
    {
        // Buffered bytes are served before the socket is looked at. Refilling only an empty buffer
        // also means that writing from index 0 overwrites nothing unread.
        if (last > first) return null;
        if (Ready() is { } notReady) return notReady;
        while (true)
        {
            int n = socket!.Receive(buffer, 0, BufferSize, SocketFlags.None, out SocketError error);
            if (error == SocketError.Success)
            {
                // A successful read of zero bytes means that the peer has ended its sending side.
                if (n == 0) return SocketErrorText.Closed;
                first = 0;
                last = n;
                return null;
            }
            if (error != SocketError.WouldBlock) return SocketErrorText.Of(error);
            if (!WaitFor(SelectMode.SelectRead)) return SocketErrorText.Timeout;
        }
    }

    /// <summary>
    /// Goes through Ready, so it may wait for a pending connect under the time limits.
    /// </summary>
    public string? Shutdown(SocketShutdown how)
    {
        if (Ready() is { } notReady) return notReady;
        try
        {
            socket!.Shutdown(how);
            return null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    /// <summary>
    /// Does not wait: a connect still pending is reported as not connected.
    /// </summary>
    public string? PeerName(out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (closed || socket == null || pendingConnect != null) return SocketErrorText.NotConnected;
        try
        {
            endPoint = (IPEndPoint?)socket.RemoteEndPoint;
            return endPoint == null ? SocketErrorText.NotConnected : null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    /// <summary>
    /// Unlike PeerName, this does not look at a pending connect, so the local end can be asked for
    /// while one is running.
    /// </summary>
    public string? SocketName(out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (closed || socket == null) return SocketErrorText.Closed;
        try
        {
            endPoint = (IPEndPoint?)socket.LocalEndPoint;
            return endPoint == null ? SocketErrorText.Closed : null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    // Options are remembered, so they also apply to a socket created later by connect.

    public bool NoDelay => noDelay;
    public bool KeepAlive => keepAlive;
    public bool ReuseAddress => reuseAddress;
    public LingerOption? Linger => linger;

    public string? SetNoDelay(bool on) => SetOption(() => noDelay = on);
    public string? SetKeepAlive(bool on) => SetOption(() => keepAlive = on);
    public string? SetReuseAddress(bool on) => SetOption(() => reuseAddress = on);
    public string? SetLinger(LingerOption linger) => SetOption(() => this.linger = linger);

    /// <summary>
    /// The value is stored before it is applied, so it stays remembered even if the socket rejects
    /// it. With no socket yet, storing is all that happens, and Connect applies it later.
    /// </summary>
    private string? SetOption(Action remember)
    {
        if (closed) return SocketErrorText.Closed;
        remember();
        if (socket == null) return null;
        try
        {
            ApplyOptions(socket);
            return null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    /// <summary>
    /// Sets the whole group each time, not just the changed option. Linger is left at the system's
    /// default until a script sets it.
    /// </summary>
    private void ApplyOptions(Socket socket)
    {
        socket.NoDelay = noDelay;
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, keepAlive);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, reuseAddress);
        if (linger != null) socket.LingerState = linger;
    }

    /// <summary>
    /// May be called repeatedly. Resetting the buffer positions discards unread bytes, so reads
    /// after closing reach Ready and return "closed".
    /// </summary>
    public void Close()
    {
        closed = true;
        pendingConnect = null;
        socket?.Dispose();
        socket = null;
        first = last = 0;
    }

    public void Dispose() => Close();
}
