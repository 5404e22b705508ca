using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// Labels of one font asset (the world's built-in one: one 64-pixel atlas) in one 320×240 frame of
/// an overlay canvas, each an "I" with its pen at a known pixel: a text-mesh label at 96 pixels, the
/// same at 12 pixels, an outlined one at 96, and a plain UI text at 96 and at 12 on the same asset.
/// The small labels' pens are placed so the stem's centre falls on a pixel centre.
/// </summary>
public static class TextSharpnessScene
{
    public const int Width = 320, Height = 240, Frames = 3;
    public const float Large = 96f, Small = 12f;

    public static readonly Color32 Background = new(26, 51, 77, 255);
    public static readonly Color32 Face = new(250, 235, 60, 255), Green = new(40, 200, 60, 255), Red = new(220, 30, 30, 255);

    /// <summary>Outline reach as a fraction of the atlas padding (8 texels at 64 px: 6 pixels at 96).</summary>
    public const float OutlineWidth = 0.5f;

    public static readonly Vector2 LargePen = new(40f, 40f), OutlinedPen = new(130f, 40f), PlainLargePen = new(220f, 40f);
    public static Vector2 SmallPen => AlignedPen(new Vector2(40f, 180f), Small);
    public static Vector2 PlainSmallPen => AlignedPen(new Vector2(130f, 180f), Small);

    static FontAsset? metrics;

    static FontGlyph Glyph()
    {
        // The same font at the same sampling size as the world's built-in asset the labels draw with.
        (metrics ??= FontAsset.CreateBuiltin(64)).TryGetGlyph('I', out var g, out _);
        return g;
    }

    /// <summary>A pen near <paramref name="near"/> that puts the stem's centre on a pixel centre at <paramref name="size"/>.</summary>
    static Vector2 AlignedPen(Vector2 near, float size)
    {
        var g = Glyph();
        var centre = near.x + (g.bearingX + g.width / 2f) * size / 64f;
        return new Vector2(near.x + (MathF.Floor(centre) + 0.5f - centre), near.y);
    }

    /// <summary>The "I"'s ink for a pen at <paramref name="pen"/> and a size: left, right, bottom, top in pixels.</summary>
    public static (float left, float right, float bottom, float top) Ink(Vector2 pen, float size)
    {
        var g = Glyph();
        var s = size / 64f;
        return (pen.x + g.bearingX * s, pen.x + (g.bearingX + g.width) * s, pen.y + (g.bearingY - g.height) * s, pen.y + g.bearingY * s);
    }

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Background;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        Mesh("Large", canvas, LargePen, Large, Face);
        Mesh("Small", canvas, SmallPen, Small, Face);
        var outlined = Mesh("Outlined", canvas, OutlinedPen, Large, Color.white);
        var material = DistanceFieldShader.CreateMaterial(outlined.font)!;
        material.SetColor(DistanceFieldShader.FaceColor, Green);
        material.SetColor(DistanceFieldShader.OutlineColor, Red);
        material.SetFloat(DistanceFieldShader.OutlineWidth, OutlineWidth);
        outlined.material = material;

        Plain("Plain large", canvas, PlainLargePen, (int)Large);
        Plain("Plain small", canvas, PlainSmallPen, (int)Small);
    }

    /// <summary>Puts the rectangle's <paramref name="pivot"/> at <paramref name="at"/> (pixels).</summary>
    static void Place(Component c, Canvas canvas, Vector2 pivot, Vector2 at, Vector2 size)
    {
        c.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)c.transform;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = at - new Vector2(Width / 2f, Height / 2f);
    }

    static TextMeshProUGUI Mesh(string name, Canvas canvas, Vector2 pen, float size, Color32 colour)
    {
        var label = new SceneObject(name, typeof(RectTransform)).AddComponent<TextMeshProUGUI>();
        // The left edge and the middle at the pen: a baseline-aligned first line starts there.
        Place(label, canvas, new Vector2(0f, 0.5f), pen, new Vector2(80f, 10f));
        label.fontSize = size;
        label.enableWordWrapping = false;
        label.verticalAlignment = TextVerticalAlignment.Baseline;
        label.color = colour;
        label.text = "I";
        return label;
    }

    /// <summary>A plain text whose first baseline is at <paramref name="pen"/>: its top is the font's ascent above.</summary>
    static void Plain(string name, Canvas canvas, Vector2 pen, int size)
    {
        var text = new SceneObject(name, typeof(RectTransform)).AddComponent<Text>();
        var ascent = text.fontAsset.faceInfo.ascentLine * size / text.fontAsset.samplingPointSize;
        Place(text, canvas, new Vector2(0f, 1f), pen + new Vector2(0f, ascent), new Vector2(80f, 200f));
        text.fontSize = size;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.color = Face;
        text.text = "I";
    }
}

/// <summary>One run of <see cref="TextSharpnessScene"/>, shared by its tests.</summary>
public sealed class TextSharpnessRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-text-sharpness-").FullName;
    readonly Lazy<ScreenshotRun> run;

    public TextSharpnessRun() => run = new(() => ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.TextSharpnessVerb));

    public ScreenshotRun Run => run.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>One atlas draws sharp text at 12 and at 96 pixels, and outlines from the same field.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextSharpnessWindowTests(TextSharpnessRun sharpness) : IClassFixture<TextSharpnessRun>
{
    const int Tolerance = 24;

    static bool Near(Color32 a, Color32 b, int tolerance = Tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    Texture Shot()
    {
        var run = sharpness.Run;
        Assert.True(run.Result.ExitCode == 0 && run.Image is not null, run.Describe());
        return run.Image!;
    }

    /// <summary>The pixels of the row through the middle of the stem, from a little left of the ink to a little right.</summary>
    static Color32[] Row(Texture shot, (float left, float right, float bottom, float top) ink, int reach, out int start)
    {
        start = (int)MathF.Floor(ink.left) - reach;
        var end = (int)MathF.Ceiling(ink.right) + reach;
        var y = (int)MathF.Floor((ink.bottom + ink.top) / 2f);
        var row = new Color32[end - start + 1];
        for (var x = start; x <= end; x++) row[x - start] = shot.GetPixel32(x, y);
        return row;
    }

    static string Show(Color32[] row) => string.Join(" ", row.Select(c => $"({c.r},{c.g},{c.b})"));

    public static TheoryData<string> LargeLabels => ["text mesh", "plain text"];

    [WindowTheory]
    [MemberData(nameof(LargeLabels))]
    public void At_96_pixels_face_and_background_meet_within_two_pixels(string label)
    {
        var shot = Shot();
        var pen = label == "text mesh" ? TextSharpnessScene.LargePen : TextSharpnessScene.PlainLargePen;
        var ink = TextSharpnessScene.Ink(pen, TextSharpnessScene.Large);
        var row = Row(shot, ink, 6, out var start);
        var first = Array.FindIndex(row, c => Near(c, TextSharpnessScene.Face));
        var last = Array.FindLastIndex(row, c => Near(c, TextSharpnessScene.Face));
        Assert.True(first > 0 && last > first, $"{label}: no face in the row {Show(row)}");
        var lastBackground = Array.FindLastIndex(row, first, c => Near(c, TextSharpnessScene.Background));
        var nextBackground = Array.FindIndex(row, last, c => Near(c, TextSharpnessScene.Background));
        Assert.True(lastBackground >= 0 && nextBackground > last, $"{label}: no background beside the stem in {Show(row)}");
        Assert.True(first - lastBackground - 1 <= 2, $"{label}: {first - lastBackground - 1} pixels between background and face on the left: {Show(row)}");
        Assert.True(nextBackground - last - 1 <= 2, $"{label}: {nextBackground - last - 1} pixels between face and background on the right: {Show(row)}");
        // The face sits where the ink is, and every pixel between its edges is the face.
        Assert.InRange(start + first, ink.left - 1f, ink.left + 1.5f);
        Assert.InRange(start + last, ink.right - 2.5f, ink.right);
        for (var i = first; i <= last; i++) Assert.True(Near(row[i], TextSharpnessScene.Face), $"{label}: a hole in the stem at {start + i}: {Show(row)}");
    }

    public static TheoryData<string> SmallLabels => ["text mesh", "plain text"];

    [WindowTheory]
    [MemberData(nameof(SmallLabels))]
    public void At_12_pixels_the_stem_has_full_contrast_pixels_beside_background(string label)
    {
        var shot = Shot();
        var pen = label == "text mesh" ? TextSharpnessScene.SmallPen : TextSharpnessScene.PlainSmallPen;
        var ink = TextSharpnessScene.Ink(pen, TextSharpnessScene.Small);
        var row = Row(shot, ink, 3, out _);
        var face = Array.FindIndex(row, c => Near(c, TextSharpnessScene.Face, 12));
        Assert.True(face >= 0, $"{label}: no full-contrast pixel in the stem's row {Show(row)}");
        // Not a smear: background again within two pixels on both sides.
        Assert.True(Enumerable.Range(face - 2, 2).Any(i => i >= 0 && Near(row[i], TextSharpnessScene.Background)), $"{label}: left of the stem {Show(row)}");
        var last = Array.FindLastIndex(row, c => Near(c, TextSharpnessScene.Face, 12));
        Assert.True(Enumerable.Range(last + 1, 2).Any(i => i < row.Length && Near(row[i], TextSharpnessScene.Background)), $"{label}: right of the stem {Show(row)}");
        // The stem is at most two pixels of face wide (a 1.2-pixel stroke).
        Assert.InRange(last - face + 1, 1, 2);
        // Up the stem too: most of its height is full contrast.
        var x = (int)MathF.Floor((ink.left + ink.right) / 2f);
        var full = Enumerable.Range((int)MathF.Ceiling(ink.bottom), (int)(ink.top - ink.bottom)).Count(y => Near(shot.GetPixel32(x, y), TextSharpnessScene.Face, 12));
        Assert.True(full >= (int)(ink.top - ink.bottom) - 2, $"{label}: {full} full-contrast pixels up a stem of {ink.top - ink.bottom:0.0}");
    }

    [WindowFact]
    public void The_outlined_label_has_outline_pixels_around_its_face()
    {
        var shot = Shot();
        var ink = TextSharpnessScene.Ink(TextSharpnessScene.OutlinedPen, TextSharpnessScene.Large);
        var reach = TextSharpnessScene.OutlineWidth * FontAsset.DefaultAtlasPadding * TextSharpnessScene.Large / 64f;
        var mid = (int)MathF.Floor((ink.bottom + ink.top) / 2f);
        var probes = new (float x, float y, Color32 colour, string what)[]
        {
            ((ink.left + ink.right) / 2f, mid, TextSharpnessScene.Green, "the stem is the face colour"),
            (ink.left - reach / 2f, mid, TextSharpnessScene.Red, "outline left of the stem"),
            (ink.right + reach / 2f, mid, TextSharpnessScene.Red, "outline right of the stem"),
            ((ink.left + ink.right) / 2f, ink.top + reach / 2f, TextSharpnessScene.Red, "outline above the stem"),
            ((ink.left + ink.right) / 2f, ink.bottom - reach / 2f, TextSharpnessScene.Red, "outline below the stem"),
            (ink.left - reach - 3f, mid, TextSharpnessScene.Background, "beyond the outline"),
        };
        foreach (var (x, y, colour, what) in probes)
        {
            var got = shot.GetPixel32((int)MathF.Floor(x), (int)MathF.Floor(y));
            Assert.True(Near(got, colour, 8), $"{what}: pixel ({x:0.0}, {y:0.0}) is {got}, expected {colour}");
        }
    }

    [WindowFact]
    public void Nothing_goes_wrong_while_drawing()
    {
        var run = sharpness.Run;
        var problems = run.Result.Error.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
        Assert.True(!problems.Any(), run.Describe());
    }
}
