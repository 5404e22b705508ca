/*
 * Exercises the socket.core Lua module against real loopback sockets. In most tests a
 * LoopbackServer plays the peer on a worker while a Lua chunk on the test thread connects, talks
 * and asserts, and the two sides keep in step only through the bytes they exchange. RunAgainst
 * joins the halves: it runs the chunk, then waits for the server so that its failures reach the
 * test. Other tests need no scripted peer, or expect the chunk to raise, and use the Lua state
 * directly. Each server is a local of its test, so it is disposed before the Lua state.
 */
using System.Net;
using System.Net.Sockets;

namespace Fernwick.Scripting.Tests.Modules;

public sealed class SocketCoreModuleTests : IDisposable
{
    private readonly LuaModuleState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>Runs a chunk with <c>core</c> = socket.core and <c>port</c> set; waits for the server's part.</summary>
    private void RunAgainst(LoopbackServer server, string chunk)
    {
        _lua.Run($"local core, port = require 'socket.core', {server.Port}\n{chunk}");
        server.Finish();
    }

    [Fact]
    public void Talks_both_ways_and_reports_closed_with_the_partial_data()
    {
        string? first = null, second = null;
        using var server = new LoopbackServer(async peer =>
        {
            // The client's reads use this up piece by piece: "hello", "world" without its inner
            // '\r', then five bytes "12345". The prefix "ab" with count 3 takes only "a", the
            // prefix "xyz" with count 2 takes nothing, and the line read with prefix "<" gets the
            // remaining "bcdefgh".
            await peer.Send("hello\r\nwor\rld\n12345abcdefgh\n");
            first = await peer.ReadLine();
            // The second '\n' makes an empty line, and "tail" has no newline, so the client reads
            // it by count.
            await peer.Send("pong\n\ntail");
            second = await peer.ReadLine();
            // No newline follows before the close, so a line read cannot complete and must return
            // nil, "closed" and these bytes as the partial result. The next read finds nothing
            // left and gives an empty partial.
            await peer.Send("partial");
            peer.Close();
        });
        // In the ranged send the string has 11 bytes, so -3 means index 9 and bytes 3 to 9,
        // "abcdef\n", go out. The result is the index of the last byte sent, 9, not the count of
        // 7. After close, a send reports index 0 because nothing was sent.
        RunAgainst(server, """
            local c = core.tcp()
            assert(tostring(c):find("^tcp{master}: 0x") and c.class == "tcp{master}")
            local ok, err = pcall(c.send, c, "x")
            assert(not ok and err == "calling 'send' on bad self (tcp{client} expected)", err)
            assert(c:settimeout(10) == 1)
            assert(c:connect("127.0.0.1", port) == 1)
            assert(tostring(c):find("^tcp{client}: 0x") and c.class == "tcp{client}")
            local again, why = c:connect("127.0.0.1", port)
            assert(again == nil and why == "already connected", tostring(why))
            assert(c:receive() == "hello")
            assert(c:receive("*l") == "world", "CR characters are dropped")
            assert(c:receive(5) == "12345")
            assert(c:receive(3, "ab") == "aba", "the count includes the prefix")
            assert(c:receive(2, "xyz") == "xyz", "a prefix longer than the count comes back as it is")
            assert(c:receive("l", "<") == "<bcdefgh")
            assert(c:send("ping\n") == 5)
            assert(c:receive() == "pong")
            assert(c:receive() == "", "an empty line")
            assert(c:receive(4) == "tail")
            local last, err = c:send("xxabcdef\nyy", 3, -3)
            assert(last == 9 and err == nil, tostring(last))
            local data, e, partial = c:receive("*l")
            assert(data == nil and e == "closed" and partial == "partial", tostring(e))
            data, e, partial = c:receive("*a")
            assert(data == nil and e == "closed" and partial == "")
            assert(c:close() == 1 and c:close() == 1)
            local sent, se, index = c:send("x")
            assert(sent == nil and se == "closed" and index == 0)
            assert(select(2, c:receive()) == "closed")
            """);
        // Both variables are written on the worker; reading them here relies on RunAgainst having
        // waited for the session to end.
        Assert.Equal("ping", first);
        Assert.Equal("abcdef", second);
    }

    /// <summary>
    /// A successful call must still return three values, the last two nil, as table.pack's n shows.
    /// For send the first is the index of the last byte sent: send('abc', 2) gives 3 although two
    /// bytes go out, and send('abc', 5) starts past the end, sends nothing and gives 4, the start
    /// minus one.
    /// </summary>
    [Theory]
    [InlineData("c:receive()", "line")]
    [InlineData("c:receive('*l')", "line")]
    [InlineData("c:receive(2)", "li")]
    [InlineData("c:receive(0)", "")]
    [InlineData("c:receive(3, 'ab')", "abl")]
    [InlineData("c:send('abc')", "3")]
    [InlineData("c:send('abc', 2)", "3")]
    [InlineData("c:send('abc', 5)", "4")]
    public void Success_fills_the_same_three_places_as_failure(string call, string first)
    {
        using var server = new LoopbackServer(async peer =>
        {
            await peer.Send("line\n");
            // Keeps the connection open until the client shuts down its sending side, so no case
            // can meet an early close.
            await peer.ReadToEnd();
        });
        // With two dollar signs only double braces are filled in, which leaves single braces free
        // for Lua.
        RunAgainst(server, $$"""
            local c = assert(core.connect("127.0.0.1", port))
            c:settimeout(10)
            local t = table.pack({{call}})
            assert(t.n == 3 and tostring(t[1]) == "{{first}}" and t[2] == nil and t[3] == nil, t.n .. " " .. tostring(t[1]))
            -- Read what is left before closing, so the peer sees an orderly end.
            c:shutdown("send")
            c:receive("*a")
            c:close()
            """);
    }

    [Fact]
    public void Receive_all_returns_everything_up_to_the_close()
    {
        using var server = new LoopbackServer(async peer =>
        {
            await peer.Send("line one\nline two\n");
            // Far larger than one small read, so receive("*a") has to gather many pieces and join
            // them to the "line two\n" left after the first line read.
            await peer.Send(new string('z', 100000));
            peer.Close();
        });
        RunAgainst(server, """
            local c = assert(core.connect("localhost", port))
            c:settimeout(10)
            assert(c:receive() == "line one")
            local rest = assert(c:receive("*a"))
            assert(rest == "line two\n" .. string.rep("z", 100000), #rest)
            c:close()
            """);
    }

    [Fact]
    public void Timeouts_return_the_partial_data_which_a_prefix_can_resume()
    {
        using var server = new LoopbackServer(async peer =>
        {
            // Without a newline the client's line read must time out. The server sends the rest
            // only after "go", so the timeout does not depend on how fast the worker runs.
            await peer.Send("part");
            // This assertion runs on the worker; its failure reaches the test through Finish.
            Assert.Equal("go", await peer.ReadLine());
            await peer.Send("rest\n");
            await peer.ReadToEnd();
        });
        // The first timeout hands over "part" and removes it from the connection, so the second
        // returns an empty partial. The caller therefore has to give "part" back as the prefix:
        // the server's "rest\n" then completes it to "partrest". The timeout is raised to 10
        // seconds before that exchange.
        RunAgainst(server, """
            local c = assert(core.connect("127.0.0.1", port))
            assert(c:settimeout(0.05) == 1)
            local data, err, partial = c:receive()
            assert(data == nil and err == "timeout" and partial == "part", tostring(err))
            data, err, partial = c:receive(10)
            assert(data == nil and err == "timeout" and partial == "")
            assert(c:settimeout(10, "t") == 1 and c:settimeout(nil) == 1)
            assert(c:send("go\n") == 3)
            assert(c:receive("*l", partial .. "part") == "partrest")
            c:close()
            """);
    }

    [Fact]
    public void Reports_both_ends_and_sets_options()
    {
        using var server = new LoopbackServer(async peer =>
        {
            var remote = (IPEndPoint)peer.Socket.RemoteEndPoint!;
            // Tells the client its own port as the server sees it, an independent value to compare
            // with getsockname.
            await peer.Send($"{remote.Port}\n");
            await peer.ReadToEnd();
        });
        // The nodelay option is set before there is a connection and read back after connecting,
        // which shows that it was kept. Shutting down the sending side ends the server's
        // ReadToEnd, and after close getpeername must return nil and a message instead of raising.
        RunAgainst(server, """
            local c = core.tcp()
            assert(c:setoption("tcp-nodelay", true) == 1, "options set before connecting apply on connect")
            assert(c:connect("127.0.0.1", port) == 1)
            c:settimeout(10)
            local ip, p, family = c:getpeername()
            assert(ip == "127.0.0.1" and p == port and family == "inet")
            local lip, lport = c:getsockname()
            assert(lip == "127.0.0.1" and lport == tonumber(c:receive()))
            assert(c:getoption("tcp-nodelay") == true)
            assert(c:setoption("keepalive", true) == 1 and c:getoption("keepalive") == true)
            assert(c:setoption("reuseaddr", false) == 1)
            assert(c:setoption("linger", { on = true, timeout = 0 }) == 1)
            local linger = c:getoption("linger")
            assert(linger.on == true and linger.timeout == 0)
            assert(c:dirty() == false)
            assert(c:shutdown("send") == 1)
            c:close()
            local none, e = c:getpeername()
            assert(none == nil and type(e) == "string")
            """);
    }

    [Fact]
    public void A_connect_that_times_out_goes_on_for_later_sends()
    {
        string? received = null;
        using var server = new LoopbackServer(async peer =>
        {
            received = await peer.ReadLine();
            await peer.Send("ok\n");
        });
        // With a zero timeout connect may finish at once or report "timeout", so both are
        // accepted. Either way the object must already be a client, and the later send has to wait
        // for the connection; it returns 14, the length of "after connect\n".
        RunAgainst(server, """
            local c = core.tcp()
            c:settimeout(0)
            local ok, err = c:connect("127.0.0.1", port)
            assert(ok == 1 or err == "timeout", tostring(err))
            assert(c.class == "tcp{client}")
            c:settimeout(10)
            assert(c:send("after connect\n") == 14)
            assert(c:receive() == "ok")
            c:close()
            """);
        Assert.Equal("after connect", received);
    }

    [Fact]
    public void Connection_failures_come_back_as_nil_and_message()
    {
        int closedPort;
        // Binding to port 0 yields a free port, and stopping the listener leaves nobody on it, so
        // a connect there is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        // The hosts cover a plain unknown name, an empty one, an empty label between two dots, and
        // a label of 64 characters, one over the DNS limit of 63. An IPv6 address given to a tcp4
        // socket counts as an unknown host, while port 70000 exceeds 65535 and has its own
        // message.
        _lua.Run($$"""
            local core = require "socket.core"
            local c = core.tcp()
            local ok, err = c:connect("127.0.0.1", {{closedPort}})
            assert(ok == nil and err == "connection refused", tostring(err))
            assert(c.class == "tcp{client}")
            assert(select(2, c:send("x")) == "closed")
            local none, e = core.connect("127.0.0.1", {{closedPort}})
            assert(none == nil and e == "connection refused", tostring(e))
            for _, host in ipairs { "no such host", "", "bad_label..x", string.rep("a", 64) .. ".test" } do
              none, e = core.connect(host, 80)
              assert(none == nil and e == "host or service not provided, or not known", host .. ": " .. tostring(e))
            end
            none, e = core.tcp4():connect("::1", 80)
            assert(none == nil and e == "host or service not provided, or not known", tostring(e))
            none, e = core.connect("127.0.0.1", 70000)
            assert(none == nil and e == "invalid port")
            """);
    }

    [Fact]
    public void Connect_gives_up_with_timeout_when_the_peer_never_answers()
    {
        // A listener that never accepts and whose queue is full: the kernel drops further SYNs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Takes a place in the accept queue, where it stays because nothing accepts.
        filler.Connect(endPoint);
        using var waiting = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Not awaited, since this attempt may never complete; it only adds to the pressure on the
        // queue.
        _ = waiting.ConnectAsync(endPoint);

        string? error = _lua.Eval($"""
            local c = require("socket.core").tcp()
            c:settimeout(0.2)
            local ok, err = c:connect("127.0.0.1", {endPoint.Port})
            assert(ok == nil)
            c:close()
            return err
            """);
        // Only Linux is held to the exact text, as other systems may treat a full queue
        // differently. The chunk's own assert still demands a failed connect everywhere.
        if (OperatingSystem.IsLinux()) Assert.Equal("timeout", error);
    }

    /// <summary>
    /// Argument numbers leave out self, so the pattern in c:receive('*x') is #1. The dot calls pass
    /// a wrong self on purpose, and an unconnected core.tcp() is rejected by methods that need a
    /// client.
    /// </summary>
    [Theory]
    [InlineData("c:receive('*x')", "bad argument #1 to 'receive' (invalid receive pattern)")]
    [InlineData("c:receive(-1)", "bad argument #1 to 'receive' (invalid receive pattern)")]
    [InlineData("c:receive({})", "bad argument #1 to 'receive' (string expected, got table)")]
    [InlineData("c:send()", "bad argument #1 to 'send' (string expected, got no value)")]
    [InlineData("c:send('x', 'y')", "bad argument #2 to 'send' (number expected, got string)")]
    [InlineData("c.receive({})", "calling 'receive' on bad self (tcp{client} expected)")]
    [InlineData("c.close(1)", "calling 'close' on bad self (tcp{any} expected)")]
    [InlineData("core.tcp():receive()", "calling 'receive' on bad self (tcp{client} expected)")]
    [InlineData("core.tcp():getpeername()", "calling 'getpeername' on bad self (tcp{client} expected)")]
    [InlineData("c:setoption('bogus', true)", "bad argument #1 to 'setoption' (unsupported option 'bogus')")]
    [InlineData("c:setoption('tcp-nodelay', 1)", "bad argument #2 to 'setoption' (boolean expected, got number)")]
    [InlineData("c:settimeout(1, 'x')", "bad argument #2 to 'settimeout' (invalid timeout mode)")]
    [InlineData("c:settimeout('soon')", "bad argument #1 to 'settimeout' (number expected, got string)")]
    [InlineData("c:shutdown('sideways')", "bad argument #1 to 'shutdown' (invalid shutdown method)")]
    [InlineData("core.sleep('x')", "bad argument #1 to 'sleep' (number expected, got string)")]
    [InlineData("core.connect({}, 1)", "bad argument #1 to 'connect' (string expected, got table)")]
    public void Misuse_raises_at_the_callers_line(string call, string message)
    {
        // Finish is not called here: the chunk raises before it could close its socket, so
        // Dispose's cancellation may be what ends this read.
        using var server = new LoopbackServer(peer => peer.ReadToEnd());
        string error = _lua.Error($"""
            local core = require "socket.core"
            local c = assert(core.connect("127.0.0.1", {server.Port}))
            {call}
            """);
        // The tested call is the chunk's third line, so the position must name the caller and not
        // the module.
        Assert.Equal("test:3: " + message, error);
    }

    [Fact]
    public void Time_sleep_skip_and_version()
    {
        // The sleep asks for 0.02 seconds but 0.015 is enough, which leaves room for clock
        // granularity. Negative and zero sleeps must return. Requiring the module must register it
        // in package.loaded without creating a global named socket.
        _lua.Run("""
            local core = require "socket.core"
            assert(core._VERSION == "socket.core 3.0")
            local t1 = core.gettime()
            assert(math.type(t1) == "float" and math.abs(t1 - os.time()) < 5)
            assert(select("#", core.sleep(0.02)) == 0)
            assert(core.gettime() - t1 >= 0.015)
            core.sleep(-1)
            core.sleep(0)
            assert(core.skip(1, "a", "b", "c") == "b")
            assert(select("#", core.skip(5, "a")) == 0)
            assert(package.loaded["socket.core"] == core and socket == nil)
            """);
    }

    // A count below zero once returned more values than the call had, reading past the stack.
    [Theory]
    [InlineData("core.skip(0, 'a', 'b')", "2 a b")]
    [InlineData("core.skip(-1, 'a', 'b')", "2 a b")]
    [InlineData("core.skip(-100000, 'a')", "1 a")]
    [InlineData("core.skip(math.mininteger, 'a')", "1 a")]
    [InlineData("core.skip(math.maxinteger, 'a')", "0")]
    [InlineData("core.skip(-5)", "0")]
    public void Skip_returns_only_the_arguments_it_was_given(string call, string expected)
    {
        // Going by r.n also shows how many values came back, so zero results give "0" and two give
        // "2 a b". The integer extremes check that the count arithmetic does not overflow.
        _lua.Run($$"""
            local core = require "socket.core"
            local r = table.pack({{call}})
            local text = tostring(r.n)
            for i = 1, r.n do text = text .. " " .. tostring(r[i]) end
            assert(text == "{{expected}}", text)
            """);
    }
}
