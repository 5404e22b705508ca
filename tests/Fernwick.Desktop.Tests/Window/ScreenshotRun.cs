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

    /// <summary>Runs <paramref name="assembly"/> with <paramref name="args"/> followed by the screenshot path, and loads the screenshot.</summary>
    public static ScreenshotRun Of(string assembly, string folder, params string[] args)
    {
        var shot = Path.Combine(folder, "shot.png");
        var result = WindowTestEnvironment.Run(assembly, [.. args, shot]);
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
