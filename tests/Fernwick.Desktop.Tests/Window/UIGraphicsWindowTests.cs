/*
 * Compares a screenshot of UIGraphicsScene, drawn by a child process, with the scene's own list of
 * probes. The fixture starts that process when a test first reads Run and keeps the result, so the
 * theory cases and the log check all judge the same run.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>One run of <see cref="UIGraphicsScene"/>, shared by its tests.</summary>
public sealed class UIGraphicsRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-ui-graphics-").FullName;
    /// <summary>
    /// A launch that throws is cached by Lazy and rethrown to later readers, so it is not tried
    /// again.
    /// </summary>
    readonly Lazy<ScreenshotRun> run;

    public UIGraphicsRun() => run = new(() => ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.UIGraphicsVerb));

    public ScreenshotRun Run => run.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>UI graphics drawn into a real window: sliced images, texts and both kinds of mask land where the canvas puts them.</summary>
[Collection(WindowCollection.Name)]
public sealed class UIGraphicsWindowTests(UIGraphicsRun ui) : IClassFixture<UIGraphicsRun>
{
    public static TheoryData<int, int, int, int, int, string> Probes()
    {
        var data = new TheoryData<int, int, int, int, int, string>();
        // Each colour is flattened to three numbers; the test rebuilds it with alpha 255.
        foreach (var (x, y, c, what) in UIGraphicsScene.Probes) data.Add(x, y, c.r, c.g, c.b, what);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void Each_graphic_draws_its_colour_at_its_place(int x, int y, int r, int g, int b, string what)
    {
        var run = ui.Run;
        // Checked before the image is touched, because the host exits with a non-zero code when it
        // saved no picture.
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Equal((UIGraphicsScene.Width, UIGraphicsScene.Height), (run.Image!.width, run.Image.height));
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void Nothing_goes_wrong_while_drawing()
    {
        var run = ui.Run;
        var problems = run.Result.Error.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
        Assert.True(!problems.Any(), run.Describe());
    }
}
