/*
 * Tests the queue, events and cancellation of ThreadedFileDownloader against a local server whose
 * answers depend on the requested path. Route sends the first half of a body and, for names
 * containing "held", waits at a gate before the second, so a test decides when a download may
 * finish. Recorder collects the callbacks in concurrent queues, and tests wait on its completion
 * count before they assert. Route also tracks how many requests overlap, which shows whether the
 * concurrency limit was kept.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Fernwick.Engine.Tests.Web;

public sealed class ThreadedFileDownloaderTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Keyed by request path without the leading slash. Test and handler both go through Gate, so
    /// whichever comes first creates the entry and a gate may be opened before anyone waits at it.
    /// </summary>
    readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    readonly LoopbackServer server;
    /// <summary>
    /// Requests now inside Route, and the highest number seen. Handlers overlap, so both are
    /// changed only through interlocked operations.
    /// </summary>
    int concurrent, mostConcurrent;

    public ThreadedFileDownloaderTests()
    {
        server = new LoopbackServer(Route);
    }

    public void Dispose()
    {
        // Opens the gates before the server stops so that held handlers can finish. TrySetResult
        // is needed because a test may have opened its gate already.
        foreach (var gate in gates.Values) gate.TrySetResult();
        server.Dispose();
        folder.Dispose();
    }

    TaskCompletionSource Gate(string name) => gates.GetOrAdd(name, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));

    async Task Route(ReceivedRequest request, HttpListenerResponse response)
    {
        var now = Interlocked.Increment(ref concurrent);
        InterlockedMax(ref mostConcurrent, now);
        try
        {
            var name = request.Path.TrimStart('/');
            // The name picks the behaviour: "missing" at the start gives 404, "big" at the start
            // gives 1 MiB and other names 1000 bytes, while "held" anywhere stops after the first
            // half. So big-held sends 524,288 bytes and waits.
            if (name.StartsWith("missing")) { await LoopbackServer.Send(response, 404, "nope"); return; }
            var size = name.StartsWith("big") ? 1 << 20 : 1000;
            response.ContentLength64 = size;
            await response.OutputStream.WriteAsync(Body(size)[..(size / 2)]);
            await response.OutputStream.FlushAsync();
            // The wait also ends when the server is stopping, so a gate nobody opens does not
            // block the shutdown.
            if (name.Contains("held")) await Gate(name).Task.WaitAsync(server.Stopping);
            await response.OutputStream.WriteAsync(Body(size)[(size / 2)..]);
        }
        finally
        {
            Interlocked.Decrement(ref concurrent);
        }
    }

    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries while the stored value is smaller and another thread changed it between the read
        // and the swap. With 1 stored and 2 offered, the exchange returns 1, equal to seen, and
        // the loop ends with 2 stored.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// The pattern repeats every 253 bytes, which does not divide block sizes such as 4096, so a
    /// lost, doubled or swapped block changes the content.
    /// </summary>
    static byte[] Body(int size) => [.. Enumerable.Range(0, size).Select(i => (byte)(i % 253))];

    sealed class Recorder
    {
        public readonly ConcurrentQueue<DownloadProgressEventArgs> Progress = new();
        public readonly ConcurrentQueue<(DownloadCompletedEventArgs args, int thread)> Completed = new();
        public void OnProgress(DownloadProgressEventArgs e) => Progress.Enqueue(e);
        /// <summary>
        /// Runs on the thread that raises the event, so the recorded id tells where the completion
        /// came from.
        /// </summary>
        public void OnCompleted(DownloadCompletedEventArgs e) => Completed.Enqueue((e, Environment.CurrentManagedThreadId));
        /// <summary>
        /// Counts completions since the recorder was made, not since the last wait, so successive
        /// calls need rising numbers.
        /// </summary>
        public void WaitFor(int completions) => WebWait.Until(() => Completed.Count >= completions, $"{completions} completions");
    }

    [Fact]
    public void A_download_lands_in_its_file_with_progress_and_one_completion_off_the_calling_thread()
    {
        using var downloader = new ThreadedFileDownloader();
        var events = new Recorder();
        var target = folder.File("sub/big.bin");

        var download = downloader.Add(server.Url("/big"), target, events.OnProgress, events.OnCompleted);
        events.WaitFor(1);

        var (done, thread) = Assert.Single(events.Completed);
        Assert.False(done.cancelled);
        Assert.Null(done.error);
        Assert.Same(download, done.download);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(Body(1 << 20), File.ReadAllBytes(target));
        Assert.Equal(["sub/big.bin"], folder.Files());

        var progress = events.Progress.ToArray();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(1 << 20, p.totalBytes));
        // Equal to its own sorted copy means that the byte counts never go down; repeated values
        // are allowed.
        Assert.Equal(progress.Select(p => p.bytesReceived).Order(), progress.Select(p => p.bytesReceived));
        Assert.Equal(1 << 20, progress[^1].bytesReceived);
        Assert.True(download.isDone);
        Assert.Equal(1 << 20, download.bytesReceived);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("refused", "Cannot connect")]
    public void A_failed_download_reports_its_error_and_writes_nothing(string kind, string error)
    {
        using var downloader = new ThreadedFileDownloader();
        var events = new Recorder();
        // The refused case needs a port where nothing listens, so that the connection fails before
        // there is any HTTP answer.
        var url = kind == "refused" ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/x" : server.Url("/missing");

        var download = downloader.Add(url, folder.File("out.bin"), events.OnProgress, events.OnCompleted);
        events.WaitFor(1);

        var done = events.Completed.Single().args;
        Assert.False(done.cancelled);
        Assert.True(done.isError);
        Assert.Contains(error, done.error);
        Assert.Equal(done.error, download.error);
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void Cancelling_a_running_download_leaves_no_file_and_reports_cancelled()
    {
        using var downloader = new ThreadedFileDownloader();
        var events = new Recorder();
        var download = downloader.Add(server.Url("/big-held"), folder.File("held.bin"), events.OnProgress, events.OnCompleted);
        // Received bytes prove that the download is running, so the cancel below does not merely
        // take it out of the queue.
        WebWait.Until(() => download.bytesReceived > 0, "the first half");

        Assert.True(downloader.Cancel(download));
        events.WaitFor(1);

        var done = events.Completed.Single().args;
        Assert.True(done.cancelled);
        Assert.Null(done.error);
        Assert.True(download.isCancelled);
        Assert.Empty(folder.Files());
        // A finished download can no longer be cancelled, so the second call returns false.
        Assert.False(downloader.Cancel(download));
    }

    [Fact]
    public void Downloads_run_a_few_at_a_time_and_waiting_ones_can_be_cancelled()
    {
        using var downloader = new ThreadedFileDownloader(maxConcurrent: 2);
        var events = new Recorder();
        var first = downloader.Add(server.Url("/a-held"), folder.File("a.bin"), completed: events.OnCompleted);
        var second = downloader.Add(server.Url("/b-held"), folder.File("b.bin"), completed: events.OnCompleted);
        var third = downloader.Add(server.Url("/c"), folder.File("c.bin"), completed: events.OnCompleted);
        var fourth = downloader.Add(server.Url("/d"), folder.File("d.bin"), completed: events.OnCompleted);
        // With two slots and both downloads held at their gates, the third and fourth must still
        // be queued when the counts are read.
        WebWait.Until(() => server.Received.Count == 2, "two downloads in flight");
        Assert.Equal(2, downloader.inFlightCount);
        Assert.Equal(2, downloader.queuedCount);

        Assert.True(downloader.Cancel(fourth));
        // The first two are held and the third has no slot, so the only completion possible here
        // is that of the cancelled fourth.
        events.WaitFor(1);
        Assert.True(events.Completed.Single().args.cancelled);
        Assert.Same(fourth, events.Completed.Single().args.download);

        // Opening a-held frees a slot, in which c runs to its end. Those two and the cancelled one
        // make three completions while b is still held.
        Gate("a-held").SetResult();
        events.WaitFor(3);
        Gate("b-held").SetResult();
        events.WaitFor(4);

        Assert.Equal(2, mostConcurrent);
        Assert.Equal(["a.bin", "b.bin", "c.bin"], folder.Files());
        // The path /d is absent: a download cancelled while waiting must never reach the server.
        Assert.Equal(["/a-held", "/b-held", "/c"], server.Received.Select(r => r.Path).Order());
        Assert.All(new[] { first, second, third }, d => Assert.Null(d.error));
        Assert.False(downloader.Cancel(first));
    }

    [Fact]
    public void Clearing_the_queue_cancels_only_waiting_downloads()
    {
        using var downloader = new ThreadedFileDownloader(maxConcurrent: 1);
        var events = new Recorder();
        downloader.Add(server.Url("/x-held"), folder.File("x.bin"), completed: events.OnCompleted);
        downloader.Add(server.Url("/y"), folder.File("y.bin"), completed: events.OnCompleted);
        downloader.Add(server.Url("/z"), folder.File("z.bin"), completed: events.OnCompleted);
        WebWait.Until(() => downloader.inFlightCount == 1 && downloader.queuedCount == 2, "one in flight");

        // Returns how many downloads were taken out, here y and z. The held x is in flight and has
        // to finish normally.
        Assert.Equal(2, downloader.ClearQueue());
        events.WaitFor(2);
        Gate("x-held").SetResult();
        events.WaitFor(3);

        // The order is certain because the gate of x opens only after both cancellations have been
        // recorded.
        Assert.Equal([true, true, false], events.Completed.Select(c => c.args.cancelled));
        Assert.Equal(["x.bin"], folder.Files());
    }

    [Fact]
    public void Dispose_cancels_everything_and_returns_after_the_last_completion()
    {
        var downloader = new ThreadedFileDownloader(maxConcurrent: 1);
        var events = new Recorder();
        var running = downloader.Add(server.Url("/big-held-2"), folder.File("r.bin"), completed: events.OnCompleted);
        downloader.Add(server.Url("/w"), folder.File("w.bin"), completed: events.OnCompleted);
        WebWait.Until(() => running.bytesReceived > 0, "the running download");

        // This gate is not opened by the test, so Dispose must cancel the running download itself.
        // The counts are read right after it with no wait, which holds only if Dispose returns
        // after the last callback.
        downloader.Dispose();

        Assert.Equal(2, events.Completed.Count);
        Assert.All(events.Completed, c => Assert.True(c.args.cancelled));
        Assert.Empty(folder.Files());
        Assert.Throws<ObjectDisposedException>(() => downloader.Add(server.Url("/late"), folder.File("late.bin")));
        // A second Dispose must do nothing and not throw.
        downloader.Dispose();
    }

    [Fact]
    public void Local_files_download_too_and_bad_arguments_are_refused()
    {
        using var downloader = new ThreadedFileDownloader();
        var events = new Recorder();
        var source = folder.File("src.txt");
        File.WriteAllText(source, "local");

        // The copy folder does not exist yet, so the download has to create it.
        downloader.Add("file://" + source, folder.File("copy/dst.txt"), completed: events.OnCompleted);
        events.WaitFor(1);
        Assert.Equal("local", File.ReadAllText(folder.File("copy/dst.txt")));

        // Bad arguments throw from the call itself and are not reported through a completion
        // event.
        Assert.ThrowsAny<ArgumentException>(() => downloader.Add("", folder.File("e.txt")));
        Assert.ThrowsAny<ArgumentException>(() => downloader.Add(server.Url("/x"), ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ThreadedFileDownloader(0));
    }
}
