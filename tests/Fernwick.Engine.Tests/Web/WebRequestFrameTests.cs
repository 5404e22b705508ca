/*
 * Pins down the frame timing of requests: the transfer runs outside the frame loop, but its
 * operation completes inside a driver step, and a routine yielding on it resumes one step later.
 * One test logs frame numbers to check that order; the other builds a texture in the Completed
 * callback.
 */
using System.Collections;
using Fernwick.Engine.Tests.Assets;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Requests seen from routines in the frame loop.</summary>
public sealed class WebRequestFrameTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly TempFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_frame_after_its_completion()
    {
        var path = folder.File("module.txt");
        File.WriteAllText(path, "ModuleConfig");
        var request = WebRequest.Get("file:///" + path.TrimStart('/'));
        var log = new List<string>();

        IEnumerator Fetch()
        {
            var operation = request.SendWebRequest();
            operation.Completed += _ => log.Add($"completed in frame {Time.frameCount}");
            yield return operation;
            log.Add($"resumed in frame {Time.frameCount}: {request.result} {request.downloadHandler!.text}");
        }

        // Start must run Fetch up to its first yield at once, since the wait below needs the
        // request sent before any frame is stepped.
        driver.World.Routines.Start(Fetch());
        WebWait.Done(request); // the transfer ends without any frame
        Assert.Empty(log);

        // Read before stepping, hence the + 1: if the count is 5 here, completion is logged in
        // frame 6 and the routine resumes in frame 7.
        var completedFrame = driver.World.TimeState.frameCount + 1;
        driver.Step();
        Assert.Equal([$"completed in frame {completedFrame}"], log);
        driver.Step();
        Assert.Equal($"resumed in frame {completedFrame + 1}: Success ModuleConfig", log[^1]);
        request.Dispose();
    }

    [Fact]
    public void A_texture_is_built_during_the_frame_that_delivers_it()
    {
        var path = folder.File("remote.png");
        File.WriteAllBytes(path, TestMedia.Png(4, 4, (x, _) => new Color32(255, 0, 0, (byte)(x * 60))));
        var request = WebRequest.GetTexture(path);
        Texture? seen = null;
        var operation = request.SendWebRequest();
        operation.Completed += _ => seen = DownloadHandlerTexture.GetContent(request);

        // Frames can pass much faster than the transfer, so the limit is very high and serves to
        // stop a hang.
        Assert.True(driver.RunUntil(() => operation.isDone, maxFrames: 10_000_000));
        Assert.NotNull(seen);
        Assert.Equal(4, seen.width);
        request.Dispose();
    }
}
