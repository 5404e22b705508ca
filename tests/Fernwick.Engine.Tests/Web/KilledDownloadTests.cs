/*
 * Starts a download in a child process, kills it halfway and checks that a later download to the
 * same target succeeds and removes the partial file left behind. Route serves both: "/held" stalls
 * after half the body, any other path sends it whole.
 */
using System.Net;

namespace Fernwick.Engine.Tests.Web;

/// <summary>A download in a process killed mid-transfer leaves its temporary file; the next start of a
/// download to that target clears it.</summary>
public sealed class KilledDownloadTests : IDisposable
{
    /// <summary>
    /// The pattern repeats every 251 bytes, a prime, so a block written at a wrong power-of-two
    /// offset would not compare equal.
    /// </summary>
    static readonly byte[] Body = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i % 251))];

    readonly TempFolder folder = new();
    readonly CancellationTokenSource release = new();
    readonly LoopbackServer server;

    public KilledDownloadTests()
    {
        // Route reads the release source, which the field initializers have already created by the
        // time requests can arrive.
        server = new LoopbackServer(Route);
    }

    public void Dispose()
    {
        // Cancelled first so that a held response ends before the server and folder go.
        release.Cancel();
        server.Dispose();
        folder.Dispose();
    }

    async Task Route(ReceivedRequest request, HttpListenerResponse response)
    {
        response.ContentLength64 = Body.Length;
        if (request.Path == "/held")
        {
            // Half the body, then nothing until the test ends.
            await response.OutputStream.WriteAsync(Body.AsMemory(0, Body.Length / 2));
            await response.OutputStream.FlushAsync();
            // The delay can end only by cancellation, which throws, so a held request never
            // reaches the full write below.
            await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(release.Token, server.Stopping).Token);
        }
        await response.OutputStream.WriteAsync(Body);
    }

    /// <summary>
    /// The folder may not exist until the child creates it, and listing a missing one would throw.
    /// </summary>
    static string[] Partials(string target) =>
        Directory.Exists(Path.GetDirectoryName(target))
            ? Directory.GetFiles(Path.GetDirectoryName(target)!, Path.GetFileName(target) + ".*" + TemporaryFile.Suffix)
            : [];

    [Fact]
    public void After_a_kill_mid_download_the_next_start_leaves_no_partial_file()
    {
        var target = folder.File("content/big.bin");
        using (var child = ChildProcess.Start("download", server.Url("/held"), target))
        {
            try
            {
                // A child that exits early also ends the wait, so the failure shows its error
                // output instead of a timeout.
                WebWait.Until(() => Partials(target) is [var part] && new FileInfo(part).Length > 0 || child.HasExited,
                    "the child's partial file");
                Assert.False(child.HasExited, child.HasExited ? child.StandardError.ReadToEnd() : "");
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                // Waiting ensures the process is gone before its leftovers are inspected.
                child.WaitForExit();
            }
        }
        Assert.Single(Partials(target));
        Assert.False(File.Exists(target));

        using (var downloader = new ThreadedFileDownloader())
        {
            var done = downloader.Add(server.Url("/whole"), target);
            WebWait.Until(() => done.isDone, "the download");
            Assert.Null(done.error);
        }
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.Empty(Partials(target));
    }
}
