/*
 * Gives a test a scripted TCP peer: the constructor binds a port the system picks, then starts a
 * worker that accepts one socket and hands it to the test's delegate as a Peer. The listener is
 * already listening when the constructor returns, so a client may connect to Port before the
 * accept runs. Call Finish after the client's part to see the delegate's failures, because Dispose
 * swallows them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fernwick.Scripting.Tests.Modules;

/// <summary>
/// A one-connection TCP server on 127.0.0.1 (a free port) that plays a scripted part on a worker
/// while the test's Lua code, on the test thread, talks to it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    private readonly TcpListener _listener;
    private readonly Task _session;
    private readonly CancellationTokenSource _stop = new();

    public int Port { get; }

    public LoopbackServer(Func<Peer, Task> session)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _session = Task.Run(async () =>
        {
            using Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
            await session(new Peer(socket, _stop.Token));
        });
    }

    /// <summary>Waits for the server's part to end and surfaces its failures.</summary>
    public void Finish()
    {
        if (!_session.Wait(HangGuard)) throw new TimeoutException("server session did not finish");
        _session.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept, send or receive that uses the token, so the wait
        // below does not sit out the whole guard.
        _stop.Cancel();
        _listener.Stop();
        try { _session.Wait(HangGuard); } catch (AggregateException) { }
        _stop.Dispose();
    }

    /// <summary>The accepted connection, with line-level helpers.</summary>
    public sealed class Peer(Socket socket, CancellationToken stop)
    {
        public Socket Socket => socket;

        public Task Send(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), SocketFlags.None, stop).AsTask();

        public async Task<string> ReadLine()
        {
            var line = new List<byte>();
            var one = new byte[1];
            while (true)
            {
                int n = await socket.ReceiveAsync(one, SocketFlags.None, stop);
                // Reading single bytes leaves what follows the newline in the socket for the next
                // read. A close also ends the line, and a '\r' is kept.
                if (n == 0 || one[0] == '\n') return Encoding.UTF8.GetString(line.ToArray());
                line.Add(one[0]);
            }
        }

        public async Task<string> ReadToEnd()
        {
            var all = new List<byte>();
            var buffer = new byte[4096];
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop)) > 0) all.AddRange(buffer.AsSpan(0, n).ToArray());
            // Decoding once at the end keeps a character split between two reads intact.
            return Encoding.UTF8.GetString(all.ToArray());
        }

        public void Close() => socket.Shutdown(SocketShutdown.Both);
    }
}
