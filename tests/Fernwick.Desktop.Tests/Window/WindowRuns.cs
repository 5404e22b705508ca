using System.Text;
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>Window tests run one after another: each opens a window (a virtual display when needed).</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A child run of the window test host and the screenshot it saved.</summary>
public sealed class ScreenshotRun
{
    public required WindowTestEnvironment.Result Result { get; init; }
    public required Texture? Image { get; init; }

    /// <summary>Runs the host with <paramref name="args"/> followed by the screenshot path, and loads the screenshot.</summary>
    public static ScreenshotRun Of(string folder, params string[] args)
    {
        var shot = Path.Combine(folder, "shot.png");
        var result = WindowTestEnvironment.RunHost([.. args, shot]);
        var image = File.Exists(shot) ? Texture.FromBytes(File.ReadAllBytes(shot), "shot") : null;
        return new ScreenshotRun { Result = result, Image = image };
    }

    public string Describe() => $"exit {Result.ExitCode}\nstdout:\n{Result.Output}\nstderr:\n{Result.Error}";

    /// <summary>Null when the pixel at (x, y) (bottom-left origin) is within 3 of <paramref name="expected"/> in every channel, else what it is.</summary>
    public string? Mismatch(int x, int y, Color32 expected)
    {
        if (Image is null) return "no screenshot was saved\n" + Describe();
        var got = Image.GetPixel32(x, y);
        var close = Math.Abs(got.r - expected.r) <= 3 && Math.Abs(got.g - expected.g) <= 3
            && Math.Abs(got.b - expected.b) <= 3 && Math.Abs(got.a - expected.a) <= 3;
        return close ? null : $"pixel ({x}, {y}) is {got}, expected {expected}";
    }
}

/// <summary>One run of <see cref="BackendCheckScene"/>, shared by its tests.</summary>
public sealed class BackendCheckRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-backend-").FullName;
    readonly Lazy<ScreenshotRun> run;

    public BackendCheckRun() => run = new(() => ScreenshotRun.Of(folder, WindowTestHost.BackendCheckVerb));

    public ScreenshotRun Run => run.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>
/// One run of <c>play --scene</c> on a scene template whose sprites come from a bundle file beside
/// it: three coloured squares and a nine-sliced panel in a 240×120 window (12 pixels per unit,
/// world origin at pixel (120, 60)).
/// </summary>
public sealed class TemplateSceneRun : IDisposable
{
    public const int Width = 240, Height = 120;

    readonly string folder = Directory.CreateTempSubdirectory("fernwick-play-").FullName;
    readonly Lazy<ScreenshotRun> run;

    public TemplateSceneRun() => run = new(Start);

    public ScreenshotRun Run => run.Value;

    ScreenshotRun Start()
    {
        var square = new Color32[8 * 8];
        Array.Fill(square, new Color32(255, 255, 255, 255));
        var panel = new Color32[32 * 32];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                panel[y * 32 + x] = x < 8 || y < 8 || x >= 24 || y >= 24 ? BackendCheckScene.Rim : BackendCheckScene.Centre;
        Directory.CreateDirectory(Path.Combine(folder, "check"));
        new AssetBundleBuilder("check/sprites.unity3d")
            .Add("square", "Sprite", PngFile.Encode(square, 8, 8), """{"pixelsPerUnit": 8, "filterMode": "Point"}""")
            .Add("panel", "Sprite", PngFile.Encode(panel, 32, 32), """{"pixelsPerUnit": 32, "border": [8, 8, 8, 8], "filterMode": "Point"}""")
            .BuildToFile(Path.Combine(folder, "check", "sprites.unity3d"));
        var scene = Path.Combine(folder, "scene.json");
        File.WriteAllText(scene, SceneJson, Encoding.UTF8);
        return ScreenshotRun.Of(folder, WindowTestHost.PlayVerb, "--scene", scene, "--size", $"{Width}x{Height}", "--frames", "2", "--screenshot");
    }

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

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
