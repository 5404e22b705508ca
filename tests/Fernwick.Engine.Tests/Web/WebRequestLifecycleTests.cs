/*
 * Takes web requests from sending to release, using files written to a temporary folder and
 * addressed through file URLs. A test either polls with WebWait.Done, which runs no frame, or
 * calls WebWait.Run, which also steps the driver until the operation completes. The choice matters
 * because the request and its operation become done at different moments, and because a texture is
 * built only on the main thread. The driver provides the engine world that makes the test's thread
 * the main one.
 */
using Fernwick.Engine.Tests.Assets;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Sending, completion on the main thread, synchronous waiting, release, and the handlers that
/// build engine objects.</summary>
public sealed class WebRequestLifecycleTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly TempFolder folder = new();

    public void Dispose()
    {
        // Bundles are unloaded while the world and their files still exist; the folder goes next
        // and the world last.
        AssetBundle.UnloadAllAssetBundles(true);
        folder.Dispose();
        driver.Dispose();
    }

    string FileWith(string name, byte[] data)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, data);
        return "file:///" + path.TrimStart('/');
    }

    [Fact]
    public void The_operation_completes_on_the_main_thread_in_the_frame_after_the_request_is_done()
    {
        var request = WebRequest.Get(FileWith("a.txt", "hello"u8.ToArray()));
        var operation = request.SendWebRequest();
        // Stays null until the callback runs, which tells "not called yet" apart from "called on
        // the wrong thread".
        int? completedOn = null;
        operation.Completed += op =>
        {
            Assert.Same(operation, op);
            completedOn = Environment.CurrentManagedThreadId;
        };

        // Polling finishes the request without a frame, so the operation must still be pending
        // here; the single Step below is what raises Completed.
        WebWait.Done(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.False(operation.isDone);
        Assert.Null(completedOn);

        driver.Step();
        Assert.True(operation.isDone);
        Assert.Equal(driver.World.MainThreadId, completedOn);
        Assert.Same(request, operation.webRequest);
        request.Dispose();
    }

    [Fact]
    public void A_request_sent_without_an_engine_world_completes_on_its_own()
    {
        var path = FileWith("b.txt", "x"u8.ToArray());
        // The new thread has no world and so no frames, which is why the operation itself is
        // polled there. An exception inside the lambda comes back wrapped in an
        // InvalidOperationException.
        var (done, text) = WebWait.OnOtherThread(() =>
        {
            var request = WebRequest.Get(path);
            var operation = request.SendWebRequest();
            WebWait.Until(() => operation.isDone, "the operation");
            return (request.isDone, request.downloadHandler!.text);
        });

        Assert.True(done);
        Assert.Equal("x", text);
    }

    [Fact]
    public void Polling_on_the_main_thread_decodes_a_texture_without_any_frame()
    {
        // Gives each of the six pixels its own colour: red is 0, 80 or 160 across and green is 0
        // or 200 down, all within a byte.
        var png = TestMedia.Png(3, 2, (x, y) => new Color32((byte)(x * 80), (byte)(y * 200), 7, 255));
        var request = WebRequest.GetTexture(FileWith("img.png", png));
        request.SendWebRequest();

        // Reading isDone on the main thread is enough to get the texture built, since no Step is
        // called in this test.
        WebWait.Done(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(png, request.downloadHandler!.data);
        Assert.True(request.downloadHandler.isDone);
    }

    [Fact]
    public void An_undecodable_image_is_a_data_processing_error()
    {
        var request = WebRequest.GetTexture(FileWith("not.png", "<html>oops</html>"u8.ToArray()));
        // The file itself can be read without trouble; it is the decoding that fails, and the
        // handler must carry the same error text as the request.
        WebWait.Run(request, driver);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("PNG or JPEG", request.error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.Equal(request.error, request.downloadHandler!.error);
    }

    [Fact]
    public void The_texture_is_not_built_off_the_main_thread()
    {
        var png = TestMedia.Png(1, 1, new Color32(1, 2, 3, 4));
        var request = WebRequest.GetTexture(FileWith("one.png", png));
        request.SendWebRequest();

        // Another thread sees the request as still running until the main thread has built the texture.
        WebWait.Until(() => request.downloadedBytes == (ulong)png.Length, "the bytes");
        // The wait above watches downloadedBytes because reading isDone on this thread would
        // itself build the texture and spoil the check.
        Assert.False(WebWait.OnOtherThread(() => request.isDone));
        Assert.Null(DownloadHandlerTexture.GetContent(request));

        // The frame's delivery builds it.
        WebWait.Until(() =>
        {
            driver.Step();
            // The question is again put from another thread, so a true answer can only come from
            // the frame having built the texture, not from the asking.
            return WebWait.OnOtherThread(() => request.isDone);
        }, "the delivery");
        Assert.NotNull(DownloadHandlerTexture.GetContent(request));
    }

    [Fact]
    public void A_bundle_request_opens_the_bundle_with_its_version_hash()
    {
        var bytes = new AssetBundleBuilder("ui/webtest.unity3d").AddText("greeting", "TextAsset", "你好").Build();
        var hash = Hash128.Parse("00112233445566778899aabbccddeeff");
        var url = FileWith("webtest.unity3d", bytes);

        var request = WebRequest.GetAssetBundle(url, hash, Crc32.Compute(bytes));
        request.SendWebRequest();
        WebWait.Done(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        var bundle = DownloadHandlerAssetBundle.GetContent(request);
        Assert.NotNull(bundle);
        Assert.Equal("你好", bundle.LoadAsset<TextAsset>("greeting")!.text);
        Assert.Contains(hash, Caching.GetCachedVersions("ui/webtest.unity3d"));

        // The same bundle again is refused by the bundle layer: a data processing error, no second copy.
        var again = WebRequest.GetAssetBundle(url, hash, 0);
        WebWait.Run(again, driver);
        Assert.Equal(WebRequestResult.DataProcessingError, again.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(again));
        // Assert.Single returns the one element, so this checks both that a single bundle is
        // loaded and that it is the first one.
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
    }

    [Theory]
    [InlineData("crc")]
    [InlineData("garbage")]
    public void A_damaged_bundle_is_a_data_processing_error(string damage)
    {
        var bytes = new AssetBundleBuilder("ui/damaged.unity3d").AddText("a", "TextAsset", "a").Build();
        // The "crc" case keeps a valid bundle and flips the lowest bit of its checksum, so the
        // expected value is certain to differ from the real one. The other case replaces the
        // content instead.
        var (data, crc) = damage == "crc" ? (bytes, Crc32.Compute(bytes) ^ 1u) : ("PK not really"u8.ToArray(), 0u);

        var request = WebRequest.GetAssetBundle(FileWith("damaged.unity3d", data), crc);
        WebWait.Run(request, driver);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
    }

    [Fact]
    public void A_request_is_sent_once_and_fixed_once_sent()
    {
        var request = WebRequest.Get(FileWith("c.txt", [1]));
        request.SendWebRequest();

        // Nothing is waited for before these checks: the request is locked from the moment it is
        // sent, whether or not the file has been read yet.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => request.url = "file:///other");
        Assert.Throws<InvalidOperationException>(() => request.timeout = 5);
        Assert.False(request.isModifiable);

        // The request is finished before it is released, so that a settled Success is there to be
        // read afterwards.
        WebWait.Done(request);
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
        Assert.Equal(WebRequestResult.Success, request.result); // still readable after release
    }

    [Fact]
    public void A_download_handler_serves_one_request()
    {
        var handler = new DownloadHandlerBuffer();
        var url = FileWith("d.txt", [1]);
        using var first = new WebRequest(url, "GET", handler, null);
        first.SendWebRequest();
        using var second = new WebRequest(url, "GET", handler, null);

        // Building a second request around the same handler is allowed; the refusal comes only
        // when it is sent.
        Assert.Throws<InvalidOperationException>(() => second.SendWebRequest());
        // Lets the first request finish before the using declarations dispose of both.
        WebWait.Done(first);
    }

    /// <summary>
    /// The first three rows show that casing is normalised for standard methods. PROPFIND is
    /// already in upper case, so its row only shows that another method is accepted and kept. No
    /// request is sent, so nothing has to listen at the address.
    /// </summary>
    [Theory]
    [InlineData("get", "GET")]
    [InlineData("Post", "POST")]
    [InlineData("pUt", "PUT")]
    [InlineData("PROPFIND", "PROPFIND")]
    public void Standard_methods_are_written_in_upper_case(string given, string sent) =>
        Assert.Equal(sent, new WebRequest("http://127.0.0.1/", given).method);

    /// <summary>
    /// The constructor does the refusing, before anything is sent. A space or a line break inside
    /// the method would break up the HTTP request line. ThrowsAny also accepts exceptions derived
    /// from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET X")]
    [InlineData("GE\nT")]
    public void Invalid_methods_are_refused(string method) =>
        Assert.ThrowsAny<ArgumentException>(() => new WebRequest("http://127.0.0.1/", method));

    [Fact]
    public void Negative_limits_are_refused()
    {
        // The setters throw by themselves, without a send. The value -1 is the first one below
        // zero, so zero is not covered here.
        using var request = new WebRequest("http://127.0.0.1/");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.timeout = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.redirectLimit = -1);
    }
}
