/*
 * Plants files beside a download target and checks which of them survive the next download.
 * Leftovers creates files under names from TemporaryFile.For, while Bystanders creates near misses
 * that have to stay. The tests then start a download, through ThreadedFileDownloader or a single
 * WebRequest, wait for it to end and compare the folder's listing. Files still being written, by
 * an open handle or by a running download, must be spared as well.
 */
namespace Fernwick.Engine.Tests.Web;

/// <summary>A download killed mid-way leaves its temporary file beside the target; the next download to
/// that target removes it, and nothing that is not such a leftover.</summary>
public sealed class StalePartialFileTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessDriver driver = new();

    public void Dispose()
    {
        driver.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Lies in a subfolder so that a file with a matching name can sit in another folder, the root,
    /// as a bystander.
    /// </summary>
    string Target => folder.File("bundles/data.bin");

    /// <summary>Leftovers of killed runs, named as a download names its temporary file.</summary>
    string[] Leftovers()
    {
        // The target's folder does not exist in a new TempFolder, and writing a file would not
        // create it.
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        var stale = new[] { TemporaryFile.For(Target), TemporaryFile.For(Target) };
        foreach (var f in stale) File.WriteAllText(f, "half a download");
        return stale;
    }

    /// <summary>Files that are not this downloader's leftovers for the target, relative to the folder.</summary>
    string[] Bystanders()
    {
        // Each name misses the pattern data.bin.0123456789ab.part in the bundles folder by one
        // feature: tag, letter case, tag length, suffix, target name or folder. A looser match in
        // the cleanup would delete at least one of them.
        string[] names =
        [
            "bundles/data.bin.part",               // no tag
            "bundles/data.bin.0123456789AB.part",  // not the tag's form
            "bundles/data.bin.0123456789a.part",   // tag too short
            "bundles/data.bin.notmine12345.part",
            "bundles/data.bin.0123456789ab.part.keep",
            "bundles/other.bin.0123456789ab.part", // another target's
            "bundles/xdata.bin.0123456789ab.part",
            "data.bin.0123456789ab.part",          // another folder
        ];
        foreach (var n in names)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder.File(n))!);
            File.WriteAllText(folder.File(n), "not a leftover");
        }
        return names;
    }

    string Source(string text)
    {
        var path = folder.File("source.txt");
        File.WriteAllText(path, text);
        // The folder's path starts with a slash on Linux, which gives the usual three slashes
        // after file:.
        return "file://" + path;
    }

    [Fact]
    public void Starting_a_download_removes_the_leftovers_of_killed_runs_and_nothing_else()
    {
        var stale = Leftovers();
        var bystanders = Bystanders();
        // Another download to the same target still writing its file: not a leftover.
        var live = TemporaryFile.For(Target);
        // The name comes from the same call as the stale ones, so the open, unshared handle is
        // what sets this file apart. It has to stay open until the assertions are done.
        using var writer = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        var source = Source("fresh");
        using (var downloader = new ThreadedFileDownloader())
        {
            var done = downloader.Add(source, Target);
            WebWait.Until(() => done.isDone, "the download");
            Assert.Null(done.error);
        }

        Assert.Equal("fresh", File.ReadAllText(Target));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(live));
        // Sorted ordinally because Files() returns its list in that order. The exact comparison
        // also shows that the download left no temporary file of its own.
        Assert.Equal(
            [.. bystanders.Append("bundles/data.bin").Append(Path.GetRelativePath(folder.Path, live)).Append("source.txt").Order(StringComparer.Ordinal)],
            folder.Files());
    }

    [Fact]
    public void A_download_that_fails_still_clears_the_leftovers()
    {
        var stale = Leftovers();
        using (var downloader = new ThreadedFileDownloader())
        {
            // The source is never created, so the download fails. The empty listing below then
            // proves that the cleanup does not depend on success and that no target was written.
            var done = downloader.Add("file://" + folder.File("missing.txt"), Target);
            WebWait.Until(() => done.isDone, "the download");
            Assert.NotNull(done.error);
        }
        Assert.Empty(folder.Files());
        _ = stale;
    }

    [Fact]
    public void A_download_still_running_in_this_process_keeps_its_file_when_another_to_the_same_target_starts()
    {
        // Asynchronous continuations keep SetResult from running the server's handler on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var body = new byte[100_000];
        using var server = new LoopbackServer(async (request, response) =>
        {
            response.ContentLength64 = body.Length;
            // Both requests get the first 50,000 bytes at once, but only /first then waits for the
            // gate, which holds its partial file open while the second download runs from start to
            // end.
            await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await response.OutputStream.FlushAsync();
            if (request.Path == "/first") await gate.Task;
            await response.OutputStream.WriteAsync(body.AsMemory(body.Length / 2));
        });
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        using var downloader = new ThreadedFileDownloader();
        var first = downloader.Add(server.Url("/first"), Target);
        // The second download may start only once the first has its partial file; otherwise there
        // would be nothing for the cleanup to spare.
        WebWait.Until(() => Directory.GetFiles(Path.GetDirectoryName(Target)!, "*.part").Length == 1 && first.bytesReceived > 0, "the first download's partial file");

        var second = downloader.Add(server.Url("/second"), Target);
        WebWait.Until(() => second.isDone, "the second download");
        gate.SetResult();
        WebWait.Until(() => first.isDone, "the first download");

        Assert.Null(second.error);
        Assert.Null(first.error);
        // Both downloads carry the same body, so the check holds whichever of them replaced the
        // target last.
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal(["bundles/data.bin"], folder.Files());
    }

    [Fact]
    public void A_file_request_of_its_own_clears_them_too()
    {
        var stale = Leftovers();
        // Uses a plain WebRequest without the downloader, so the cleanup has to happen for a file
        // handler on its own too.
        using var request = WebWait.Run(new WebRequest(Source("direct"), "GET", new DownloadHandlerFile(Target), null), driver);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.Equal(["bundles/data.bin", "source.txt"], folder.Files());
    }
}
