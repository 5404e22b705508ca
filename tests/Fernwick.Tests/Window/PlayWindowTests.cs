/*
 * Checks what play --scene draws by comparing single pixels of one screenshot with expected
 * colours. TemplateSceneRun writes a sprite bundle and a scene file to a temporary folder,
 * launches the program when Run is first read and keeps the result. xunit hands that one fixture
 * to the tests of PlayWindowTests, so they share a single run. Probe points, scene positions and
 * window size depend on each other and must change together.
 */
using System.Text;
using Fernwick.Desktop;
using Fernwick.Desktop.Tests;
using Fernwick.Engine;

namespace Fernwick.Tests;

/// <summary><c>fernwick play --scene FILE --frames N --screenshot FILE</c> shows a template scene whose sprites come from a bundle.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests(TemplateSceneRun scene) : IClassFixture<TemplateSceneRun>
{
    /// <summary>
    /// Points count from the bottom left, at 120 + 12x and 60 + 12y of a world position: red at
    /// (-3, 2) gives (84, 84). The panel spans x 84..156 and y 24..48 with a 3-pixel border, so x
    /// 85 hits the rim and x 90 the centre; plain stretching would make the border 18 pixels wide
    /// and leave rim at x 90.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> Probes() => new()
    {
        { 5, 5, 26, 51, 77, "camera background" },
        { 84, 84, 230, 38, 38, "red square" },
        { 120, 84, 38, 204, 64, "green square" },
        { 156, 84, 38, 77, 230, "blue square" },
        { 85, 36, TemplateSceneRun.Rim.r, TemplateSceneRun.Rim.g, TemplateSceneRun.Rim.b, "sliced panel: left border" },
        { 90, 36, TemplateSceneRun.Centre.r, TemplateSceneRun.Centre.g, TemplateSceneRun.Centre.b, "sliced panel: centre right after the border" },
        { 120, 25, TemplateSceneRun.Rim.r, TemplateSceneRun.Rim.g, TemplateSceneRun.Rim.b, "sliced panel: bottom border" },
        { 120, 36, TemplateSceneRun.Centre.r, TemplateSceneRun.Centre.g, TemplateSceneRun.Centre.b, "sliced panel: centre" },
        { 160, 36, 26, 51, 77, "beside the panel" },
    };

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void The_scene_shows_at_its_places(int x, int y, int r, int g, int b, string what)
    {
        var run = scene.Run;
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void The_run_saves_a_screenshot_of_the_window_size_and_quits_cleanly()
    {
        var run = scene.Run;
        // Comes first so that a failed run reports its description before the image is
        // dereferenced.
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Equal((TemplateSceneRun.Width, TemplateSceneRun.Height), (run.Image!.width, run.Image.height));
        Assert.Contains($"saved {TemplateSceneRun.Width}x{TemplateSceneRun.Height} screenshot", run.Result.Output);
        Assert.DoesNotContain("[error]", run.Result.Error);
        Assert.DoesNotContain("[exception]", run.Result.Error);
    }
}

/// <summary>
/// One run of <c>play --scene</c> on a scene template whose sprites come from a bundle file beside
/// it: three coloured squares and a nine-sliced panel in a 240×120 window (12 pixels per unit,
/// world origin at pixel (120, 60)).
/// </summary>
public sealed class TemplateSceneRun : IDisposable
{
    /// <summary>
    /// The camera's orthographic size 5 shows 10 units of height, and 120 / 10 gives 12 pixels per
    /// unit; another Height moves the probes.
    /// </summary>
    public const int Width = 240, Height = 120;

    public static readonly Color32 Rim = new(235, 225, 200, 255), Centre = new(60, 70, 90, 255);

    readonly string folder = Directory.CreateTempSubdirectory("fernwick-play-").FullName;
    readonly Lazy<ScreenshotRun> run;

    /// <summary>
    /// Lazy also keeps an exception thrown by Start, so later tests get the same failure and no
    /// second launch.
    /// </summary>
    public TemplateSceneRun() => run = new(Start);

    public ScreenshotRun Run => run.Value;

    ScreenshotRun Start()
    {
        var square = new Color32[8 * 8];
        // White lets the renderer's colour show unchanged: 0.9 of 255 gives the red probe's 230.
        Array.Fill(square, new Color32(255, 255, 255, 255));
        var panel = new Color32[32 * 32];
        // The 8-pixel rim matches the border given to the bundle; at 32 pixels per unit it is 0.25
        // units, or 3 window pixels.
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                panel[y * 32 + x] = x < 8 || y < 8 || x >= 24 || y >= 24 ? TemplateSceneRun.Rim : TemplateSceneRun.Centre;
        Directory.CreateDirectory(Path.Combine(folder, "check"));
        new AssetBundleBuilder("check/sprites.unity3d")
            .Add("square", "Sprite", PngFile.Encode(square, 8, 8), """{"pixelsPerUnit": 8, "filterMode": "Point"}""")
            .Add("panel", "Sprite", PngFile.Encode(panel, 32, 32), """{"pixelsPerUnit": 32, "border": [8, 8, 8, 8], "filterMode": "Point"}""")
            .BuildToFile(Path.Combine(folder, "check", "sprites.unity3d"));
        var scene = Path.Combine(folder, "scene.json");
        File.WriteAllText(scene, SceneJson, Encoding.UTF8);
        return ScreenshotRun.Of(FernwickProcess.Dll, folder, "play", "--scene", scene, "--size", $"{Width}x{Height}", "--frames", "2", "--screenshot");
    }

    /// <summary>
    /// The extra text lands right after the colour, so it must bring its own leading comma.
    /// </summary>
    static string Sprite(string name, string position, string color, string extra = "") => $$"""
        { "name": "{{name}}", "transform": { "position": {{position}} },
          "components": [ { "type": "SpriteRenderer", "fields": {
            "sprite": { "asset": { "bundle": "check/sprites", "name": "{{(name == "Panel" ? "panel" : "square")}}" } },
            "color": {{color}} {{extra}} } } ] }
        """;

    static string SceneJson => $$"""
        { "scene": "WindowCheck", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -10] },
            "components": [ { "type": "Camera", "fields": {
              "orthographic": true, "orthographicSize": 5, "backgroundColor": [0.1, 0.2, 0.3, 1] } } ] },
          {{Sprite("Red", "[-3, 2, 0]", "[0.9, 0.15, 0.15, 1]")}},
          {{Sprite("Green", "[0, 2, 0]", "[0.15, 0.8, 0.25, 1]")}},
          {{Sprite("Blue", "[3, 2, 0]", "[0.15, 0.3, 0.9, 1]")}},
          {{Sprite("Panel", "[0, -2, 0]", "[1, 1, 1, 1]", ", \"drawMode\": \"Sliced\", \"size\": [6, 2]")}}
        ] }
        """;

    /// <summary>
    /// xunit disposes a class fixture after the last test of the class, so the files outlive the
    /// run.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
