/*
 * Covers WebRequest against the local disk: paths and file addresses read as downloads, and
 * DownloadHandlerFile writing a response to a target path. Run drives a request to its end with
 * the headless driver, and the tests then inspect the request's result and, for downloads to disk,
 * the contents of the temporary folder. Listing that folder is how leftover temporary files are
 * detected. Tests that need a failing or stalled transfer start their own loopback server with a
 * scripted response.
 */
using System.Net;
using System.Text;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Local files read through requests, and files written by the file download handler.</summary>
public sealed class WebRequestFileTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        driver.Dispose();
    }

    WebRequest Run(WebRequest request) => WebWait.Run(request, driver);

    /// <summary>
    /// {0} is the path without its leading slash, {1} the full path, and {2} the path without the
    /// slash and with spaces escaped. For /tmp/a b they are tmp/a b, /tmp/a b and tmp/a%20b, so
    /// both raw and escaped spaces must be understood.
    /// </summary>
    public static TheoryData<string> AddressForms => new()
    {
        "file:///{0}", "file://{1}", "file:////{0}", "file://localhost{1}", "{1}", "file:///{2}",
    };

    [Theory]
    [MemberData(nameof(AddressForms))]
    public void Local_files_are_read_in_every_address_form(string form)
    {
        var path = folder.File("sub dir/dependency.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The byte order mark is dropped from the text but counted in the bytes: 17 characters of
        // JSON plus a 3-byte mark make downloadedBytes 20.
        File.WriteAllText(path, "\uFEFF{\"dependency\":{}}");
        var absolute = path.Replace('\\', '/');
        var url = string.Format(form, absolute.TrimStart('/'), absolute, absolute.TrimStart('/').Replace(" ", "%20"));

        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"dependency\":{}}", request.downloadHandler!.text);
        Assert.Equal((ulong)new FileInfo(path).Length, request.downloadedBytes);
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_an_error_result_without_data()
    {
        using var missing = Run(WebRequest.Get("file:///" + folder.File("absent.txt").TrimStart('/')));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("no such file", missing.error);
        Assert.Null(missing.downloadHandler!.data);
        Assert.Null(missing.downloadHandler.text);
        // No response was produced, so the code stays 0, whereas a successful file read reports
        // 200.
        Assert.Equal(0, missing.responseCode);

        using var directory = Run(WebRequest.Get(folder.Path));
        Assert.Equal(WebRequestResult.ConnectionError, directory.result);
        Assert.Contains("folder", directory.error);
    }

    [Fact]
    public void Local_files_are_only_read()
    {
        var path = folder.File("keep.txt");
        File.WriteAllText(path, "unchanged");

        using var put = Run(WebRequest.Put(path, "overwrite?"));

        Assert.Equal(WebRequestResult.ConnectionError, put.result);
        Assert.Equal("unchanged", File.ReadAllText(path));
    }

    [Fact]
    public void The_file_handler_writes_through_a_temporary_file()
    {
        var source = folder.File("source.bin");
        var data = new byte[300_000];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(source, data);
        // Neither out nor nested exists yet, so the handler has to create them.
        var target = folder.File("out/nested/copy.bin");

        using var request = Run(new WebRequest(source, "GET", new DownloadHandlerFile(target), null));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(data, File.ReadAllBytes(target));
        // The exact listing shows that no temporary file stays behind, not just that the copy is
        // there.
        Assert.Equal(["out/nested/copy.bin", "source.bin"], folder.Files());
        Assert.Null(request.downloadHandler!.data);
    }

    /// <summary>
    /// A null left means the target must be gone: with removeFileOnAbort set, a failure deletes
    /// even the file that was there before the download, while without it the old contents survive.
    /// An error status with a complete body and a body cut off after 5,000 of 100,000 bytes both
    /// count as failures.
    /// </summary>
    [Theory]
    [InlineData("/missing", false, "old contents")]
    [InlineData("/missing", true, null)]
    [InlineData("/cut", false, "old contents")]
    [InlineData("/cut", true, null)]
    public void A_failed_download_never_leaves_partial_data_at_the_target(string path, bool removeFileOnAbort, string? left)
    {
        using var server = new LoopbackServer(async (request, response) =>
        {
            if (request.Path == "/missing") { await LoopbackServer.Send(response, 404, "error page"); return; }
            response.ContentLength64 = 100_000;
            await response.OutputStream.WriteAsync(new byte[5000]);
            await response.OutputStream.FlushAsync();
            response.Abort();
        });
        var target = folder.File("content.unity3d");
        File.WriteAllText(target, "old contents");

        var handler = new DownloadHandlerFile(target) { removeFileOnAbort = removeFileOnAbort };
        using var request = Run(new WebRequest(server.Url(path), "GET", handler, null));

        Assert.NotEqual(WebRequestResult.Success, request.result);
        if (path == "/missing" && !removeFileOnAbort) Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(left, File.Exists(target) ? File.ReadAllText(target) : null);
        Assert.Equal(left is null ? [] : ["content.unity3d"], folder.Files());
    }

    [Fact]
    public void Releasing_a_file_download_in_flight_aborts_it_and_removes_its_temporary_file()
    {
        // Holds the server's handler after the first 100,000 of 1,048,576 bytes, so the download
        // is certain to be unfinished when it is released.
        var gate = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, response) =>
        {
            response.ContentLength64 = 1 << 20;
            await response.OutputStream.WriteAsync(new byte[100_000]);
            await response.OutputStream.FlushAsync();
            await gate.Task;
        });
        var target = folder.File("big.bin");
        var request = new WebRequest(server.Url("/big"), "GET", new DownloadHandlerFile(target), null);
        var operation = request.SendWebRequest();
        WebWait.Until(() => request.downloadedBytes >= 100_000, "the first bytes");
        Assert.Single(folder.Files()); // the temporary file

        request.Dispose();
        // Waiting here lets the transfer finish its clean-up before the folder is checked. The
        // gate opens only afterwards, so the request cannot have ended because the server's
        // handler returned.
        WebWait.Done(request);
        gate.SetResult();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Empty(folder.Files());
        // The request is already over, but its operation completes in a frame, so the driver has
        // to be stepped until isDone turns true.
        WebWait.Until(() => { driver.Step(); return operation.isDone; }, "the operation to complete");
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void The_file_handler_needs_a_path(string path) =>
        Assert.ThrowsAny<ArgumentException>(() => new DownloadHandlerFile(path));

    [Fact]
    public void A_text_file_without_a_byte_order_mark_reads_unchanged()
    {
        var path = folder.File("中文.txt");
        File.WriteAllText(path, "拷贝完成", new UTF8Encoding(false));

        using var request = Run(WebRequest.Get("file://" + path));

        Assert.Equal("拷贝完成", request.downloadHandler!.text);
    }
}
