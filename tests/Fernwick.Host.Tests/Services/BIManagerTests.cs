/*
 * Tests BIManager with real HTTP requests to a small server in the same process. The constructor
 * opens the server on a free loopback port, starts Serve in the background and points the manager
 * at it. Serve puts each request into the posts queue, from which the tests take it. Two clocks
 * are involved: collecting intervals advance with the frames the tests run, while requests travel
 * in real time, so arrivals are awaited with a timeout.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The event collector against a collector of the test's own on the loopback address.</summary>
public sealed class BIManagerTests : IDisposable
{
    /// <summary>
    /// Upper limit of a wait in real time; a test that succeeds goes on as soon as its post
    /// arrives.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly HostHarness host = new();
    readonly HttpListener listener = new();
    /// <summary>
    /// Blocking and thread-safe, because Serve adds from background threads while the test thread
    /// takes.
    /// </summary>
    readonly BlockingCollection<(string Body, Dictionary<string, string> Headers, string Method)> posts = new();
    readonly BIManager bi;

    public BIManagerTests()
    {
        var port = StartListener();
        _ = Task.Run(Serve);
        NuvikSDK.NewGameObject();
        bi = (BIManager)NuvikSDK.BI!;
        bi.SetUrl($"http://127.0.0.1:{port}/collect");
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which ends Serve. The
        // queue is disposed last because Serve writes to it.
        listener.Close();
        host.Dispose();
        posts.Dispose();
    }

    int StartListener()
    {
        // Binding to port 0 lets the system choose a free port, but it must be released before the
        // listener can use it, and another process may take it in between. A failed start
        // therefore drops the prefix and tries a new port; failures of attempts 0 to 19 are
        // caught, and the next one is thrown.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Prefixes.Clear();
            }
        }
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Header names compare without regard to case, as HTTP requires, so a lookup does not
            // depend on how the client spelled them.
            var headers = context.Request.Headers.AllKeys.Where(k => k is not null)
                .ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            // The request is queued before it is answered, so a test can hold the post while the
            // manager's request is still unfinished.
            posts.Add((body, headers, context.Request.HttpMethod));
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    /// <summary>Runs frames of 0.1 s of game time.</summary>
    void Seconds(float seconds) => host.Driver.RunFrames((int)Math.Round(seconds / 0.1f), 0.1f);

    [Fact]
    public void Events_of_one_interval_go_in_one_post_in_order_with_the_collector_headers()
    {
        // This first frame gets the collecting wait under way. The 12 frames after the events then
        // carry it past its 1 s end.
        host.Driver.Step(0.1f);
        bi.AddEvent("""{"e":1}""");
        bi.AddEvent("""{"e":"二"}""");
        bi.AddEvent("""{"e":3}""");
        Seconds(1.2f);

        Assert.True(posts.TryTake(out var post, Patience), "nothing was posted");
        Assert.Equal("POST", post.Method);
        Assert.Equal("""[{"e":1},{"e":"二"},{"e":3}]""", post.Body);
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        Assert.Equal("*/*", post.Headers["Accept"]);
        Assert.Equal("Knife4j", post.Headers["Request-Origion"]);
        Assert.Empty(bi.contents);

        // An interval with nothing collected posts nothing.
        Seconds(2.5f);
        // Proving that nothing came needs a real wait; it is short because it is spent in full
        // each time the test passes.
        Assert.False(posts.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void A_new_interval_applies_from_the_next_wait()
    {
        host.Driver.Step(0.1f);          // the first wait (1 s) is under way
        bi.SetTime(5);
        bi.AddEvent("1");
        Seconds(1.0f);                   // the current wait still ends after 1 s
        Assert.True(posts.TryTake(out var first, Patience));
        Assert.Equal("[1]", first.Body);

        bi.AddEvent("2");
        // The wait of 5 s is still open after these 3 s; the 2.5 s that follow bring the total to
        // 5.5 s and let the post out.
        Seconds(3f);                     // the next wait is 5 s long
        Assert.False(posts.TryTake(out _, TimeSpan.FromMilliseconds(300)));
        Seconds(2.5f);
        Assert.True(posts.TryTake(out var second, Patience));
        Assert.Equal("[2]", second.Body);
    }

    [Fact]
    public void SendEvent_posts_at_once_and_calls_back_when_the_request_has_finished()
    {
        var done = false;
        // The body goes out as given, without the array brackets that collected events get, and no
        // interval has to pass first.
        bi.SendEvent("""{"now":true}""", "ignored", () => done = true);
        Assert.True(posts.TryTake(out var post, Patience));
        Assert.Equal("""{"now":true}""", post.Body);
        // The request finishes in real time: frames go on until it has, or the patience runs out.
        var deadline = DateTime.UtcNow + Patience;
        // The callback needs frames to run and the request needs real time to finish, so each turn
        // steps one frame and then sleeps briefly.
        while (!done && DateTime.UtcNow < deadline)
        {
            host.Driver.Step(0.01f);
            Thread.Sleep(5);
        }
        Assert.True(done, "the callback did not run");
    }
}
