/*
 * Drives NetworkManager against a real listener and judges it by the calls the fixture scripts
 * noted. A worker hands reports over and raises Posted, but the scripts hear of them only when a
 * frame runs, so the helpers wait for reports and then step once. In Network.OnSocket the first
 * argument is 101 for connected, 102 for a failed connect, 103 for an ended connection, and
 * otherwise the key of the received frame. The scripts must be started before any of this, as the
 * constructor does.
 */
using System.Net;
using System.Net.Sockets;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The socket client against a server of the test's own on the loopback address.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// An upper limit that turns a hang into a failure; a passing test does not wait it out.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly HostHarness host = new();
    readonly TcpListener server = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holds one count per report, so a report posted before the test begins to wait is not lost.
    /// </summary>
    readonly SemaphoreSlim posted = new(0);
    readonly NetworkManager net;

    public NetworkManagerTests()
    {
        host.StartScripts();
        net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        net.Posted += () => posted.Release();
        server.Start();
        AppConst.SocketAddress = "127.0.0.1";
        // The listener was created with port 0, which lets the system choose; the real number is
        // known only after Start.
        AppConst.SocketPort = ((IPEndPoint)server.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // The client closes first, while its server and world still exist. The semaphore goes last
        // because the Posted handler releases it.
        net.Close();
        server.Stop();
        host.Dispose();
        posted.Dispose();
    }

    /// <summary>Waits until the worker has handed <paramref name="count"/> reports over, then runs the
    /// frame that delivers them.</summary>
    void Deliver(int count)
    {
        // All the expected reports are collected before the single Step, so that one frame
        // delivers them together.
        for (var i = 0; i < count; i++) Assert.True(posted.Wait(Patience), "the network worker reported nothing");
        host.Driver.Step();
    }

    string[] Socket => host.Calls.Where(c => c.Name == "Network.OnSocket").Select(c => c.ToString()).ToArray();

    /// <summary>Connects and delivers the connected report. The test stays on the world's thread:
    /// it waits for the server side rather than awaiting it.</summary>
    NetworkStream Connect()
    {
        // Accepting begins before the client connects. The connected report is consumed here, so
        // callers count only the reports they cause themselves.
        var accept = server.AcceptTcpClientAsync();
        net.SendConnect();
        Assert.True(accept.Wait(Patience), "the client did not connect");
        Deliver(1);
        return accept.Result.GetStream();
    }

    static (int Key, string Text) Read(NetworkStream stream)
    {
        var reading = SocketFrames.ReadAsync(stream, CancellationToken.None);
        Assert.True(reading.Wait(Patience), "no frame arrived");
        // The frame is nullable; reading its value throws if the stream ended without one.
        var frame = reading.Result!.Value;
        return (frame.Key, System.Text.Encoding.ASCII.GetString(frame.Payload));
    }

    [Fact]
    public void InitAndUnloadCallTheNetworkScript()
    {
        net.OnInit();
        net.Unload();

        Assert.Equal(["Network.Start", "Network.Unload"], host.CallNames.Where(n => n.StartsWith("Network.")));
    }

    [Fact]
    public void FramesFromTheServerReachTheScriptsOnTheMainThread()
    {
        using var stream = Connect();
        Assert.True(net.IsConnected);

        // A frame opens with a four-byte length, so a cut after 3 bytes leaves even that
        // incomplete. The second write then brings the rest of the first frame together with all
        // of the second, and the client has to separate them.
        var two = SocketFrames.Encode(42, "hello"u8).Concat(SocketFrames.Encode(43, [])).ToArray();
        stream.Write(two, 0, 3);   // a frame split across writes
        stream.Flush();
        stream.Write(two, 3, two.Length - 3);
        Deliver(2);

        Assert.Equal(["Network.OnSocket(101, )", "Network.OnSocket(42, hello)", "Network.OnSocket(43, )"], Socket);
    }

    [Fact]
    public void MessagesAreSentAsFrames()
    {
        using var stream = Connect();

        Assert.True(net.SendMessage(5, "ping"u8.ToArray()));
        Assert.True(net.SendMessage(6, []));
        Assert.Equal((5, "ping"), Read(stream));
        Assert.Equal((6, ""), Read(stream));
    }

    [Fact]
    public void TheServerClosingOrSendingABadFrameEndsTheConnection()
    {
        using (var stream = Connect())
        {
            // The first four bytes announce a length of 2 and two bytes follow, so the frame is
            // complete but still refused, and the refusal ends the connection.
            stream.Write([0, 0, 0, 2, 9, 9]);
            Deliver(1);
        }
        Assert.False(net.IsConnected);
        Assert.Matches(@"^Network\.OnSocket\(103, bad data from the server: A frame announced 2 bytes", Socket[^1]);

        // Disposing the stream closes the server's side. That Connect succeeds here also shows
        // that the same manager can connect again after a bad frame.
        using (Connect()) { }
        Deliver(1);
        Assert.Equal("Network.OnSocket(103, the server closed the connection)", Socket[^1]);
        Assert.False(net.SendMessage(1, []));
    }

    [Fact]
    public void AnUnreachableServerIsReportedAsAFailure()
    {
        // A port held by a socket that is bound and never listens: connections are refused, and no
        // other test's server can be handed the port meanwhile (as it could a port just freed).
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        AppConst.SocketPort = ((IPEndPoint)holder.LocalEndPoint!).Port;

        net.SendConnect();
        Deliver(1);

        Assert.StartsWith("Network.OnSocket(102, cannot connect to 127.0.0.1:", Socket.Single());
    }

    /// <summary>
    /// Covers an empty address, port 0 and a port above the maximum of 65535. The refusal is logged
    /// within the call and posts no report, so the scripts are not told.
    /// </summary>
    [Theory]
    [InlineData("", 1000)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void AnUnusableAddressIsRefusedAtOnce(string address, int port)
    {
        AppConst.SocketAddress = address;
        AppConst.SocketPort = port;
        using var log = Log.Capture();

        net.SendConnect();
        host.Driver.Step();

        Assert.True(log.Contains(LogLevel.Error, "is not usable"));
        Assert.False(net.IsConnected);
        Assert.Equal(0, posted.CurrentCount);
        Assert.Empty(Socket);
    }

    [Fact]
    public void ReportsOfAClosedConnectionAreDropped()
    {
        using var stream = Connect();
        stream.Write(SocketFrames.Encode(9, "late"u8));
        // Taking the count proves that the frame has been handed over but not yet delivered, so
        // Close falls exactly between the two.
        Assert.True(posted.Wait(Patience));

        net.Close();
        host.Driver.Step();

        Assert.Equal(["Network.OnSocket(101, )"], Socket);
    }
}
