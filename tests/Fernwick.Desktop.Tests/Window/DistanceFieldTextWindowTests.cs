using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// Distance-field glyphs in one 320×240 frame of an overlay canvas (canvas (0, 0) is pixel (160, 120)):
/// an "I" at 96 pixels coloured by its vertices, an "I" with a hard shadow down and to the right,
/// and an outlined "I" coloured by its material, all from one 64-pixel atlas of the built-in font drawn with the built-in distance-field shader.
/// </summary>
public static class DistanceFieldTextScene
{
    public const int Width = 320, Height = 240, Frames = 3;
    public const float Size = 96f;

    public static readonly Color32 Background = new(26, 51, 77, 255);
    public static readonly Color32 Yellow = new(240, 220, 40, 255), Green = new(40, 200, 60, 255), Red = new(220, 30, 30, 255);

    /// <summary>Where each label's pen starts, in pixels.</summary>
    public static readonly Vector2 PlainPen = new(60f, 80f), ShadowPen = new(130f, 80f), OutlinedPen = new(200f, 80f);
    public static readonly Color32 Shadow = new(5, 5, 5, 255);

    /// <summary>Shadow offset as a fraction of the atlas padding: 6 pixels right and down at 96.</summary>
    public static readonly Vector2 ShadowOffset = new(0.5f, -0.5f);

    /// <summary>Outline reach as a fraction of the atlas padding (8 texels at 64 px: 6 pixels at 96).</summary>
    public const float OutlineWidth = 0.5f;

    public static FontAsset Font() => FontAsset.CreateBuiltin(64);

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Background;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var font = Font();

        var plain = Label("Plain", canvas, font, PlainPen, Yellow);
        plain.material = DistanceFieldShader.CreateMaterial(font)!;

        var shadowed = Label("Shadowed", canvas, font, ShadowPen, Yellow);
        var shadow = DistanceFieldShader.CreateMaterial(font)!;
        shadow.SetColor(DistanceFieldShader.UnderlayColor, Shadow);
        shadow.SetVector(DistanceFieldShader.UnderlayOffset, new Vector4(ShadowOffset.x, ShadowOffset.y, 0f, 0f));
        shadowed.material = shadow;

        var outlined = Label("Outlined", canvas, font, OutlinedPen, Color.white);
        var material = DistanceFieldShader.CreateMaterial(font)!;
        material.SetColor(DistanceFieldShader.FaceColor, Green);
        material.SetColor(DistanceFieldShader.OutlineColor, Red);
        material.SetFloat(DistanceFieldShader.OutlineWidth, OutlineWidth);
        outlined.material = material;
    }

    static GlyphQuad Label(string name, Canvas canvas, FontAsset font, Vector2 pen, Color32 colour)
    {
        var label = new SceneObject(name, typeof(RectTransform)).AddComponent<GlyphQuad>();
        label.transform.SetParent(canvas.transform, false);
        label.rectTransform.anchoredPosition = pen - new Vector2(Width / 2f, Height / 2f);
        label.font = font;
        label.color = colour;
        return label;
    }

    /// <summary>The "I" glyph's ink edges in pixels for a pen at <paramref name="pen"/>: left, right, bottom, top.</summary>
    public static (float left, float right, float bottom, float top) Ink(Vector2 pen)
    {
        Font().TryGetGlyph('I', out var g, out _);
        var s = Size / 64f;
        return (pen.x + g.bearingX * s, pen.x + (g.bearingX + g.width) * s, pen.y + (g.bearingY - g.height) * s, pen.y + g.bearingY * s);
    }

    /// <summary>The pixel whose centre is <paramref name="x"/>, <paramref name="y"/> (rounded down).</summary>
    static (int, int) Pixel(float x, float y) => ((int)MathF.Floor(x), (int)MathF.Floor(y));

    public static (int x, int y, Color32 colour, string what)[] Probes()
    {
        var (l, r, b, t) = Ink(PlainPen);
        var mid = (b + t) / 2f;
        var (ol, orr, _, _) = Ink(OutlinedPen);
        var reach = OutlineWidth * FontAsset.DefaultAtlasPadding * Size / 64f;
        var (sl, sr, _, _) = Ink(ShadowPen);
        var shift = ShadowOffset * (FontAsset.DefaultAtlasPadding * Size / 64f);
        return
        [
            (Pixel(4, 4).Item1, 4, Background, "background"),
            .. new[]
            {
                (Pixel((l + r) / 2f, mid), Yellow, "plain: the stem"),
                (Pixel(l + 2.5f, mid), Yellow, "plain: just inside the left edge"),
                (Pixel(l - 2.5f, mid), Background, "plain: just outside the left edge"),
                (Pixel(r + 2.5f, mid), Background, "plain: just outside the right edge"),
                (Pixel((l + r) / 2f, t + 3f), Background, "plain: above the top"),
                (Pixel((sl + sr) / 2f, mid), Yellow, "shadowed: the face is over its shadow"),
                (Pixel(sr + shift.x / 2f, mid), Shadow, "shadowed: the shadow right of the stem"),
                (Pixel(sl - 2.5f, mid), Background, "shadowed: no shadow left of the stem"),
                (Pixel((ol + orr) / 2f, mid), Green, "outlined: the stem is the face colour"),
                (Pixel(ol - reach / 2f, mid), Red, "outlined: the outline left of the stem"),
                (Pixel(orr + reach / 2f, mid), Red, "outlined: the outline right of the stem"),
                (Pixel(ol - reach - 3f, mid), Background, "outlined: beyond the outline"),
            }.Select(p => (p.Item1.Item1, p.Item1.Item2, p.Item2, p.Item3)),
        ];
    }
}

/// <summary>One glyph ("I") of a font asset drawn at <see cref="DistanceFieldTextScene.Size"/> with the pen at the rectangle's pivot.</summary>
public sealed class GlyphQuad : Graphic
{
    public FontAsset? font;

    public override Texture? mainTexture => font is { atlasTextures.Count: > 0 } f ? f.atlasTextures[0] : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font is null || !font.TryGetGlyph('I', out var g, out _) || !g.isVisible) return;
        var s = DistanceFieldTextScene.Size / font.samplingPointSize;
        var q = g.quad;
        var uv = g.uvRect;
        Color32 c = color;
        vh.AddVert(new Vector3(q.xMin * s, q.yMin * s, 0f), c, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(q.xMin * s, q.yMax * s, 0f), c, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(q.xMax * s, q.yMax * s, 0f), c, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(q.xMax * s, q.yMin * s, 0f), c, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

/// <summary>One run of <see cref="DistanceFieldTextScene"/>, shared by its tests.</summary>
public sealed class DistanceFieldTextRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-sdf-text-").FullName;
    readonly Lazy<ScreenshotRun> run;

    public DistanceFieldTextRun() => run = new(() => ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.DistanceFieldTextVerb));

    public ScreenshotRun Run => run.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>The distance-field shader compiles on the desktop backend and draws sharp faces and outlines.</summary>
[Collection(WindowCollection.Name)]
public sealed class DistanceFieldTextWindowTests(DistanceFieldTextRun text) : IClassFixture<DistanceFieldTextRun>
{
    public static TheoryData<int, int, int, int, int, string> Probes()
    {
        var data = new TheoryData<int, int, int, int, int, string>();
        foreach (var (x, y, c, what) in DistanceFieldTextScene.Probes()) data.Add(x, y, c.r, c.g, c.b, what);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void Glyph_pixels_have_the_face_outline_or_background_colour(int x, int y, int r, int g, int b, string what)
    {
        var run = text.Run;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void The_shader_compiles_and_nothing_goes_wrong_while_drawing()
    {
        var run = text.Run;
        var problems = run.Result.Error.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
        Assert.True(!problems.Any(), run.Describe());
    }
}
