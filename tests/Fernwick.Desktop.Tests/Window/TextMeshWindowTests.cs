/*
 * Checks text-mesh drawing by comparing a real screenshot with positions computed separately. A
 * child process builds the scene and saves a shot, while the test process makes the same fonts and
 * sprite, lays the same strings out again and turns glyph metrics into pixels with expected
 * colours. Those probes become theory rows, and each row looks up one pixel in the shared
 * screenshot. The child starts when a test first asks for the run, and its result is then reused.
 * Build and the two layout methods must therefore agree on text, size, rectangle and assets, or
 * probes land beside their glyphs.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// A UI text-mesh text filling a 320 × 240 overlay canvas (layout space is screen pixels): an English
/// line with a coloured word and an inline sprite, a Chinese line from the CJK fixture font (fallback 0
/// of the built-in DejaVu Sans), and an underlined and a bold word; below it a green world-space text
/// ("l中", 20 points) seen by an orthographic camera of half-height 5 (24 pixels per unit).
/// </summary>
public static class TextMeshWindowScene
{
    public const int Width = 320, Height = 240, Frames = 3;
    public const float Size = 48f;
    public const string CjkFontFile = "DroidSansFallback-CJKSubset.ttf";

    public static readonly Color32 Background = new(20, 30, 45, 255);
    /// <summary>
    /// Red must equal the #ff3030 written in Value (0x30 is 48), since the tag, not this field,
    /// colours the word.
    /// </summary>
    public static readonly Color32 White = new(255, 255, 255, 255), Red = new(255, 48, 48, 255), Blue = new(40, 70, 230, 255);

    /// <summary>
    /// Probes finds its letters by their order in this string, so adding an "l", a "t" or another
    /// sprite can move a probe to a different character.
    /// </summary>
    public const string Value = "Hill <color=#ff3030>lit</color> <sprite=0>\n中文\n<u>Hill</u> <b>Hill</b>";

    public const string WorldValue = "l中";
    /// <summary>
    /// The scale follows from the view: 240 pixels over 2 × 5 units gives 24. Build leaves the
    /// camera's orthographic size at its default, so this figure depends on that default being 5.
    /// </summary>
    public const float WorldSize = 20f, PixelsPerUnit = 24f;
    /// <summary>
    /// Puts the text's pivot at pixel y 120 − 3.5 × 24 = 36. The 2.5-unit rectangle is 60 pixels
    /// high, so it spans y 6 to 66, near the bottom of the frame.
    /// </summary>
    public static readonly Vector3 WorldPosition = new(0f, -3.5f, 0f);
    public static readonly Vector2 WorldRect = new(12f, 2.5f);
    public static readonly Color32 Green = new(40, 210, 80, 255);

    /// <summary>The text's fonts and sprite table as the scene makes them (both processes make the same).</summary>
    public static (FontAsset font, TextSpriteAsset sprites) Assets()
    {
        var font = FontAsset.CreateBuiltin(64);
        // The fixture has to sit beside the test assembly; if it is missing, the read throws
        // before any text is laid out.
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", CjkFontFile);
        font.fallbackFontAssets.Add(FontAsset.FromBytes(File.ReadAllBytes(path), "Droid Sans Fallback (CJK subset)")!);
        var sheet = new Texture(16, 16) { name = "blue sprite" };
        // 256 is 16 × 16, one entry for each texel of the sheet.
        sheet.SetPixels32(Enumerable.Repeat(Blue, 256).ToArray());
        sheet.Apply();
        var sprites = new TextSpriteAsset("scene sprites", sheet);
        // Number 0 is the one that <sprite=0> in Value asks for.
        sprites.Add(new TextSpriteCharacter(0, "square", new Rect(0, 0, 16, 16)));
        return (font, sprites);
    }

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Background;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var (font, sprites) = Assets();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        // Anchors at opposite corners with a zero sizeDelta stretch the rectangle over the whole
        // canvas, and the pivot at the bottom left makes text coordinates equal screen pixels.
        // Layout depends on this when it uses the rectangle (0, 0, 320, 240).
        text.rectTransform.anchorMin = Vector2.zero;
        text.rectTransform.anchorMax = Vector2.one;
        text.rectTransform.pivot = Vector2.zero;
        text.rectTransform.sizeDelta = Vector2.zero;
        text.font = font;
        text.spriteAsset = sprites;
        text.fontSize = Size;
        text.color = White;
        text.text = Value;

        var world = new SceneObject("World Text").AddComponent<TextMeshPro>();
        world.transform.position = WorldPosition;
        world.rectTransform.sizeDelta = WorldRect;
        world.font = font;
        world.fontSize = WorldSize;
        world.color = Green;
        world.text = WorldValue;
    }

    /// <summary>The world text's layout (points, around its pivot) made again in this process.</summary>
    public static TextLayoutResult WorldLayout()
    {
        var (font, _) = Assets();
        // WorldRect is in world units but the layout works in points, so the size is divided here
        // and WorldPixel multiplies by the same factor on the way back. The rectangle is centred
        // on zero to match a pivot in the middle.
        var size = WorldRect / TextMeshPro.UnitsPerPoint;
        return TextLayoutEngine.Layout(WorldValue, new TextLayoutSettings
        {
            font = font, fontSize = WorldSize, rect = new Rect(-size.x / 2f, -size.y / 2f, size.x, size.y), color = Green,
        });
    }

    /// <summary>A point of the world text's layout on the screen.</summary>
    static (int, int) WorldPixel((float x, float y) point) => Pixel(
        Width / 2f + (WorldPosition.x + point.x * TextMeshPro.UnitsPerPoint) * PixelsPerUnit,
        Height / 2f + (WorldPosition.y + point.y * TextMeshPro.UnitsPerPoint) * PixelsPerUnit);

    /// <summary>The scene's layout, made again in this process.</summary>
    public static TextLayoutResult Layout()
    {
        var (font, sprites) = Assets();
        return TextLayoutEngine.Layout(Value, new TextLayoutSettings
        {
            font = font, spriteAsset = sprites, fontSize = Size, rect = new Rect(0, 0, Width, Height), color = White,
        });
    }

    /// <summary>
    /// Pixel n covers n up to n + 1, so 10.7 belongs to pixel 10. Floor also sends −0.3 to −1,
    /// where a bare cast would give 0.
    /// </summary>
    static (int, int) Pixel(float x, float y) => ((int)MathF.Floor(x), (int)MathF.Floor(y));

    /// <summary>The middle of a glyph's ink box (for "l" and "中" a stroke runs through it).</summary>
    static (int, int) InkMiddle(in TextCharacterInfo c)
    {
        var (x, y) = InkMiddlePoint(c);
        return Pixel(x, y);
    }

    static (float, float) InkMiddlePoint(in TextCharacterInfo c)
    {
        var s = c.fontAsset!.ScaleFor(c.pointSize);
        var g = c.glyph;
        // Bold strokes are widened by dilation, which moves the ink's centre right by this many
        // layout units; other styles add nothing.
        var bold = (c.style & FontStyles.Bold) != 0 ? TextLayoutEngine.BoldDilation * c.fontAsset.atlasPadding * s : 0f;
        // bearingX runs from the pen to the ink's left edge and bearingY from the baseline up to
        // its top. With bearingX 4, width 6 and scale 0.75, the centre is (4 + 3) × 0.75 = 5.25
        // right of the origin.
        return (c.origin + bold + (g.bearingX + g.width / 2f) * s, c.baseLine + (g.bearingY - g.height / 2f) * s);
    }

    /// <summary>A point of a glyph's ink box, as fractions of its width and height from the bottom-left corner.</summary>
    static (int, int) InkAt(in TextCharacterInfo c, float across, float up)
    {
        var s = c.fontAsset!.ScaleFor(c.pointSize);
        var g = c.glyph;
        // Starts at the ink's bottom, bearingY − height, and climbs by the fraction: bearingY 40,
        // height 40 and up 0.5 give 20 before scaling. The bold shift is left out, so this suits
        // characters that are not bold.
        return Pixel(c.origin + (g.bearingX + g.width * across) * s, c.baseLine + (g.bearingY - g.height + g.height * up) * s);
    }

    public static (int x, int y, Color32 colour, string what)[] Probes()
    {
        var chars = Layout().characters;
        // Gives −1 when nothing matches, and indexing with that throws, so a changed Value fails
        // here rather than probing a wrong place.
        int Find(uint unicode, int from = 0) => Array.FindIndex(chars, from, c => c.unicode == unicode);
        var firstL = Find('l');                 // "Hill"
        // The first "t" is the end of "lit", and two characters back is its "l", past both in
        // "Hill".
        var litL = Find('l', Find('t') - 2);     // "lit"
        var sprite = Array.FindIndex(chars, c => c.elementType == TextElementType.Sprite);
        var zhong = Find(0x4E2D);
        // Searching from 中 skips the first line and finds the first "l" of the underlined word.
        var underlinedL = Find('l', zhong);
        // Starting two further on steps over that word's second "l", so the next match is in the
        // bold word.
        var boldL = Find('l', underlinedL + 2);
        var s = chars[sprite];
        var under = chars[underlinedL];
        var face = under.fontAsset!.faceInfo;
        var scale = under.fontAsset.ScaleFor(Size);
        // The underline hangs down from underlineOffset by its thickness, so half the thickness
        // lower is its middle, where edge smoothing matters least.
        var band = under.baseLine + (face.underlineOffset - face.underlineThickness / 2f) * scale;
        // Midway between the two "l"s of the first "Hill". The x is reused for the underlined
        // word, which works because both lines begin with the same letters at the same size and
        // left edge.
        var gapX = (chars[firstL].xAdvance + chars[firstL + 1].origin) / 2f;
        // Indexed directly below: 0 is "l" and 1 is 中, the last character, so the space to its
        // right is background.
        var world = WorldLayout().characters;
        return
        [
            (4, 4, Background, "background"),
            Probe(InkMiddle(chars[firstL]), White, "the stem of \"l\" in the white word"),
            Probe(InkMiddle(chars[litL]), Red, "the stem of \"l\" in the coloured word"),
            Probe(Pixel((s.bottomLeft.x + s.topRight.x) / 2f, (s.bottomLeft.y + s.topRight.y) / 2f), Blue, "the middle of the sprite"),
            Probe(Pixel(s.topRight.x + 3f, (s.bottomLeft.y + s.topRight.y) / 2f), Background, "right of the sprite"),
            Probe(InkMiddle(chars[zhong]), White, "the middle stroke of 中 from the fallback font"),
            Probe(InkAt(chars[zhong], 0.25f, 0.5f), Background, "inside the box of 中, left of its stroke"),
            Probe(Pixel((under.origin + under.xAdvance) / 2f, band), White, "the underline under \"Hill\""),
            Probe(Pixel(gapX, band), White, "the underline between two underlined letters"),
            Probe(Pixel((chars[boldL].origin + chars[boldL].xAdvance) / 2f, band), Background, "no underline under the bold word"),
            Probe(InkMiddle(chars[boldL]), White, "the stem of the bold \"l\""),
            Probe(WorldPixel(InkMiddlePoint(world[0])), Green, "the stem of \"l\" in the world text"),
            Probe(WorldPixel(InkMiddlePoint(world[1])), Green, "the middle stroke of 中 in the world text (its own sub-mesh)"),
            Probe(WorldPixel((world[1].xAdvance + 20f, world[1].baseLine + 5f)), Background, "right of the world text"),
        ];
    }

    static (int, int, Color32, string) Probe((int x, int y) p, Color32 c, string what) => (p.x, p.y, c, what);
}

/// <summary>One run of <see cref="TextMeshWindowScene"/>, shared by its tests.</summary>
public sealed class TextMeshWindowRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-text-mesh-").FullName;
    /// <summary>
    /// Lazy keeps the outcome of its first use, an exception included, so a child that cannot be
    /// started fails each test that asks without being launched again.
    /// </summary>
    readonly Lazy<ScreenshotRun> run;

    public TextMeshWindowRun() => run = new(() => ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.TextMeshVerb));

    public ScreenshotRun Run => run.Value;

    /// <summary>
    /// Deleting the folder does not affect the screenshot in use, as its bytes were read into a
    /// texture when the run was made.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>A text-mesh text with English and Chinese, a coloured word, an inline sprite and decorations, drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextMeshWindowTests(TextMeshWindowRun text) : IClassFixture<TextMeshWindowRun>
{
    public static TheoryData<int, int, int, int, int, string> Probes()
    {
        var data = new TheoryData<int, int, int, int, int, string>();
        // Colours are split into plain integers so that each row is simple data for the runner.
        // Alpha is dropped and the test puts back 255, which all the probe colours have.
        foreach (var (x, y, c, what) in TextMeshWindowScene.Probes()) data.Add(x, y, c.r, c.g, c.b, what);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void Glyphs_and_the_sprite_draw_their_colour_at_their_place(int x, int y, int r, int g, int b, string what)
    {
        var run = text.Run;
        // Checked before the pixel, so a failed child is reported with its exit code and output
        // instead of as a colour mismatch.
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void Nothing_goes_wrong_while_drawing()
    {
        var run = text.Run;
        // One line of the child's error output starting with either prefix is enough to fail;
        // other lines there are ignored.
        var problems = run.Result.Error.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
        Assert.True(!problems.Any(), run.Describe());
    }
}
