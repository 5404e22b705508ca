/*
 * Checks how text is laid out, coloured, measured and drawn by building small UI scenes and
 * reading back the vertices. The usual path is Make, which creates a text under a canvas and
 * builds the scene, then Stream, which expands the built mesh into six vertices per character,
 * then Char and the small measuring helpers that work on one character's slice. Because the mesh
 * changes in a build, a test that alters a property calls scene.Build() again before it reads the
 * stream. Indices count the characters left after tags are parsed, and y grows upwards from the
 * rectangle's centre.
 */
namespace Fernwick.Engine.Tests.UI.Graphics;

public class TextTests
{
    /// <summary>A text under an overlay canvas, 200 × 60 with a centred pivot (x −100..100, y −30..30).</summary>
    internal static Text Make(UIScene scene, string value, Vector2? size = null, Action<Text>? setup = null)
    {
        var canvas = scene.Canvas();
        var text = new SceneObject("Text").AddComponent<Text>();
        // False keeps the local position and scale, so the text sits relative to the canvas rather
        // than holding its former world placement.
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = size ?? new Vector2(200f, 60f);
        text.fontSize = 20;
        text.text = value;
        // The callback runs after the defaults and before the build, so it can override them and
        // the first mesh already reflects its settings.
        setup?.Invoke(text);
        scene.Build();
        return text;
    }

    /// <summary>
    /// Reads the mesh of the last build as a flat triangle list; a property changed since then does
    /// not show here until the scene is built again.
    /// </summary>
    internal static List<UIVertex> Stream(Graphic g)
    {
        var stream = new List<UIVertex>();
        g.builtMesh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>The six stream vertices of character <paramref name="i"/>.</summary>
    static UIVertex[] Char(List<UIVertex> stream, int i) => stream.GetRange(i * 6, 6).ToArray();

    /// <summary>
    /// The six vertices repeat two quad corners, which does not disturb a minimum or maximum. With
    /// y upwards, the top is the largest y and the bottom the smallest.
    /// </summary>
    static float Left(List<UIVertex> s, int i) => Char(s, i).Min(v => v.position.x);
    static float Top(List<UIVertex> s, int i) => Char(s, i).Max(v => v.position.y);
    static float Bottom(List<UIVertex> s, int i) => Char(s, i).Min(v => v.position.y);
    /// <summary>
    /// A glyph without ink has its six vertices at one position, so one distinct point means a quad
    /// without area.
    /// </summary>
    static bool Empty(List<UIVertex> s, int i) => Char(s, i).Select(v => (v.position.x, v.position.y)).Distinct().Count() == 1;

    [Fact]
    public void The_stream_holds_six_vertices_per_character_with_empty_glyphs_at_one_point()
    {
        using var scene = new UIScene();
        // A space, a line break and a glyph the built-in font lacks (中) are empty but keep their slot.
        var text = Make(scene, "a b\n中c", setup: t => t.horizontalOverflow = HorizontalWrapMode.Overflow);
        var s = Stream(text);
        Assert.Equal(6 * 6, s.Count);
        // The slots are a, space, b, line break, 中, c. Width overflow is on, so the line break
        // alone starts the second line.
        Assert.Equal([false, true, false, true, true, false], Enumerable.Range(0, 6).Select(i => Empty(s, i)));
        // Two triangles per character: (0, 1, 2) and (2, 3, 0) of its quad.
        var a = Char(s, 0);
        // Written out, the stream is quad corners 0, 1, 2, 2, 3, 0, so entries 2 and 3 coincide,
        // as do entries 0 and 5.
        Assert.Equal(a[2].position, a[3].position);
        Assert.Equal(a[0].position, a[5].position);
        // In character order: b is right of a, c is on the next line.
        Assert.True(Left(s, 2) > Left(s, 0));
        // At font size 20 a drop of more than 15 can only be a new line, not a difference in
        // letter height.
        Assert.True(Top(s, 5) < Top(s, 0) - 15f);
        // The missing glyph's slot is its pen position, the start of the second line.
        Assert.True(Char(s, 4)[0].position.x < Left(s, 5));
    }

    [Fact]
    public void Lines_break_at_the_last_space_that_fits()
    {
        using var scene = new UIScene();
        var measure = Make(scene, "aaa bbb");
        // The unwrapped width of two words sets the box for the next text. One extra unit absorbs
        // rounding, and the third word still has no room.
        var twoWords = measure.preferredWidth;
        var text = Make(scene, "aaa bbb ccc", new Vector2(twoWords + 1f, 100f));
        var s = Stream(text);
        // Spaces keep their slots even where a line breaks, so 3 + 1 + 3 + 1 + 3 = 11 characters
        // remain and the third word starts at index 8.
        Assert.Equal(11 * 6, s.Count);
        // a and b share the baseline (their bottoms differ by at most an overshoot).
        Assert.InRange(Bottom(s, 4) - Bottom(s, 0), -0.1f, 1f);
        var pitch = Top(s, 0) - Top(s, 8);
        Assert.True(pitch > 18f && pitch < 30f, $"line pitch {pitch}");
        // The new line starts at the left edge again.
        Assert.Equal(Left(s, 0), Left(s, 8), 3);
        // A word longer than the line breaks inside it.
        var narrow = Make(scene, "aaaaaaaaaa", new Vector2(twoWords / 3f, 200f));
        // Ten letters without a space offer no word break, so the last one, index 9, must have
        // moved to a lower line.
        var n = Stream(narrow);
        Assert.True(Top(n, 9) < Top(n, 0) - 15f);

        // Line spacing 2 doubles the pitch.
        text.lineSpacing = 2f;
        // Overflow stops the wider spacing from truncating the second line, whose first character
        // at index 8 is measured below.
        text.verticalOverflow = VerticalWrapMode.Overflow;
        scene.Build();
        var spaced = Stream(text);
        Assert.Equal(pitch * 2f, Top(spaced, 0) - Top(spaced, 8), 2);
    }

    [Fact]
    public void Alignment_moves_each_line_within_the_rectangle()
    {
        using var scene = new UIScene();
        var text = Make(scene, "Hi", setup: t => t.alignment = TextAnchor.UpperLeft);
        var width = text.preferredWidth;
        var height = text.preferredHeight;
        // Both helpers leave their alignment set on the text and rebuild it, so each call states
        // the anchor it needs and depends on no earlier one.
        float LeftOf(TextAnchor a) { text.alignment = a; scene.Build(); return Left(Stream(text), 0); }
        float TopOf(TextAnchor a) { text.alignment = a; scene.Build(); return Top(Stream(text), 0); }
        var left = LeftOf(TextAnchor.UpperLeft);
        // The free width is 200 - width: centring shifts the line by half of it and right
        // alignment by the whole. Taking differences cancels the gap between the pen and the
        // glyph's left edge.
        Assert.Equal((200f - width) / 2f, LeftOf(TextAnchor.UpperCenter) - left, 3);
        Assert.Equal(200f - width, LeftOf(TextAnchor.LowerRight) - left, 3);
        var top = TopOf(TextAnchor.UpperLeft);
        // Moving down lowers y, so the shift is the upper position minus the new one: half the
        // free height for the middle, all of it for the bottom.
        Assert.Equal((60f - height) / 2f, top - TopOf(TextAnchor.MiddleLeft), 3);
        Assert.Equal(60f - height, top - TopOf(TextAnchor.LowerCenter), 3);
        // The first glyph starts near the left edge and below the top.
        Assert.InRange(left, -100f, -95f);
        Assert.InRange(top, 0f, 30f);
    }

    [Fact]
    public void Rich_text_colours_its_characters_and_keeps_unknown_tags_as_text()
    {
        using var scene = new UIScene();
        var text = Make(scene, "a<color=#ff0000>b</color><color=lime>c</color><color=#0000ff80>d</color>");
        var s = Stream(text);
        // Recognised tags take no slot, so just a, b, c and d remain.
        Assert.Equal(4 * 6, s.Count);
        Assert.All(Char(s, 0), v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
        Assert.All(Char(s, 1), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
        Assert.All(Char(s, 2), v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
        // Eight hex digits carry alpha last: 80 is 128. With six digits, as for b, alpha is 255.
        Assert.All(Char(s, 3), v => Assert.Equal(new Color32(0, 0, 255, 128), v.color));

        // Unknown tags, a closing tag with nothing open and bad values show as written.
        text.text = "<u>x</u></b><color=nope>";
        scene.Build();
        // The string has 3 + 1 + 4 + 4 + 12 = 24 characters, so a tag swallowed by mistake would
        // lower the count.
        Assert.Equal("<u>x</u></b><color=nope>".Length * 6, Stream(text).Count);

        // Without rich text every tag is text.
        text.text = "<b>x</b>";
        text.supportRichText = false;
        scene.Build();
        Assert.Equal(8 * 6, Stream(text).Count);
    }

    [Fact]
    public void Size_bold_and_italic_tags_change_the_glyphs()
    {
        using var scene = new UIScene();
        var text = Make(scene, "I<size=40>I</size><b>I</b><i>I</i>", new Vector2(400f, 100f));
        // A box 400 wide keeps the four letters on one line; they are plain, size 40, bold and
        // italic, in that order.
        var s = Stream(text);
        Assert.Equal(4 * 6, s.Count);
        float Height(int i) => Char(s, i).Max(v => v.position.y) - Char(s, i).Min(v => v.position.y);
        float Width(int i) => Char(s, i).Max(v => v.position.x) - Char(s, i).Min(v => v.position.x);
        // Font size 40 is twice the base size of 20. Precision 0 compares whole units, as the
        // heights need not double exactly.
        Assert.Equal(Height(0) * 2f, Height(1), 0);
        Assert.True(Width(2) > Width(0), "bold is wider");
        // Italic slants: the top edge moves right of the bottom edge.
        var italic = text.builtMesh.vertexList.Skip(12).Take(4).ToArray();
        // The mesh itself holds four vertices per character, so skipping 12 reaches the fourth
        // letter. Vertices 0 and 1 are the bottom and top of its left side, which share an x in
        // upright text.
        Assert.True(italic[1].position.x > italic[0].position.x);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rectangle()
    {
        using var scene = new UIScene();
        var text = Make(scene, "a\nb", new Vector2(100f, 30f));
        // A box 30 high has room for one line at size 20. The line break belongs to that first
        // line and keeps its slot, so two of the three characters remain.
        Assert.Equal(2 * 6, Stream(text).Count);
        text.verticalOverflow = VerticalWrapMode.Overflow;
        scene.Build();
        Assert.Equal(3 * 6, Stream(text).Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var scene = new UIScene();
        var text = Make(scene, "a fairly long sentence to fit", new Vector2(120f, 40f), t =>
        {
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 4;
            t.resizeTextMaxSize = 60;
        });
        var size = text.drawnFontSize;
        // A result strictly between the limits 4 and 60 shows that the box decided the size, not a
        // limit.
        Assert.InRange(size, 5, 59);
        // The box is 40 high around its centre, so its lower edge is at -20; half a unit is
        // allowed beyond it.
        var bottom = Stream(text).Min(v => v.position.y);
        Assert.True(bottom >= -20.5f, $"bottom {bottom}");
        // One size more would not fit.
        var bigger = Make(scene, text.text, new Vector2(120f, 40f), t => { t.fontSize = size + 1; t.verticalOverflow = VerticalWrapMode.Overflow; });
        // The preferred height counts the lines wrapped at 120, so more than 40 means that the
        // next size overflows. The other condition accepts a text too long for three full lines.
        Assert.True(bigger.preferredHeight > 40f || bigger.preferredWidth > 120f * 3f);

        var shortText = Make(scene, "a", new Vector2(120f, 40f), t => { t.resizeTextForBestFit = true; t.resizeTextMaxSize = 20; });
        // One letter has room to grow past 20 in this box, so the maximum size caps it.
        Assert.Equal(20, shortText.drawnFontSize);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text()
    {
        using var scene = new UIScene();
        var one = Make(scene, "word");
        var two = Make(scene, "word word");
        Assert.True(two.preferredWidth > one.preferredWidth * 1.9f);
        var lines = Make(scene, "word\nword");
        // The preferred width is that of the widest line, so two equal lines are as wide as one.
        Assert.Equal(one.preferredWidth, lines.preferredWidth, 3);
        Assert.Equal(one.preferredHeight * 2f, lines.preferredHeight, 3);
        // An empty text has no height to ask for, although its caret still has that of a line.
        Assert.Equal(0f, Make(scene, "").preferredHeight);
        // Wrapping at the rectangle's width makes the preferred height grow.
        var wrapped = Make(scene, "word word word", new Vector2(one.preferredWidth + 2f, 10f));
        // The box fits one word and two spare units, so three words take three lines. Its height
        // of 10 does not limit the preferred height.
        Assert.Equal(one.preferredHeight * 3f, wrapped.preferredHeight, 3);
    }

    [Fact]
    public void A_given_font_is_used_instead_of_the_built_in_one()
    {
        using var scene = new UIScene();
        var builtIn = Make(scene, "x");
        var bytes = File.ReadAllBytes(FontFile);
        // The same font data under another name gives the same shapes, so the tests below can tell
        // the fonts apart by texture alone.
        var font = new Font("Copy", bytes);
        var own = Make(scene, "x", setup: t => t.font = font);
        Assert.NotSame(builtIn.mainTexture, own.mainTexture);
        Assert.Equal(6, Stream(own).Count);
        var list = scene.Build();
        // The texture's name includes the font's name, so finding it in the last pass shows that
        // the font's own atlas is drawn.
        Assert.Contains("Glyphs (Copy)", UIScene.Textures(list, list.passes[^1]));
    }

    /// <summary>The built-in font's file in the source tree.</summary>
    internal static string FontFile
    {
        get
        {
            // Climbs from the test's output directory until a parent contains the source path.
            // Parent is null at the root, which ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "src", "Fernwick.Engine", "UI", "Graphics", "Fonts", "DejaVuSans-Latin1.ttf");
                if (File.Exists(path)) return path;
            }
            throw new FileNotFoundException("DejaVuSans-Latin1.ttf");
        }
    }

    [Fact]
    public void Glyphs_land_in_the_atlas_as_white_with_a_distance_field_in_alpha()
    {
        using var scene = new UIScene();
        var text = Make(scene, "W");
        var t = text.mainTexture!;
        var v = text.builtMesh.vertexList;
        // Vertices 0 and 2 are opposite corners of the quad; their uv values from 0 to 1, times
        // the texture size, give the texel range to scan.
        int x0 = (int)(v[0].uv0.x * t.width), y0 = (int)(v[0].uv0.y * t.height);
        int x1 = (int)(v[2].uv0.x * t.width), y1 = (int)(v[2].uv0.y * t.height);
        // Alpha equals OnEdgeValue on the outline, rises inside and falls outside. The margin of
        // 16 leaves texels close to the edge uncounted.
        int inside = 0, outside = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = t.GetPixel32(x, y);
                Assert.Equal((255, 255, 255), (p.r, p.g, p.b));
                if (p.a > FontAsset.OnEdgeValue + 16) inside++;
                if (p.a < FontAsset.OnEdgeValue - 16) outside++;
            }
        Assert.True(inside > 20, $"{inside} texels well inside the strokes");
        Assert.True(outside > 20, $"{outside} texels well outside them");
        // The quad keeps room for the soft edge: its corner lies beyond the ink box, outside the outline.
        Assert.True(t.GetPixel32(x0, y1 - 1).a < FontAsset.OnEdgeValue);
        // Alpha holds a distance, not coverage, so the material has to use the shader that turns
        // it into an edge.
        Assert.Equal(DistanceFieldShader.Name, text.materialForRendering.shader.name);
    }

    [Fact]
    public void A_steady_text_is_not_rebuilt()
    {
        using var scene = new UIScene();
        var text = Make(scene, "steady");
        scene.Build();
        Assert.False(text.isVerticesDirty);
        // Setting an equal string leaves the mesh valid; a different one marks it dirty at once,
        // before any build.
        text.text = "steady";
        Assert.False(text.isVerticesDirty);
        text.text = "changed";
        Assert.True(text.isVerticesDirty);
    }

    [Fact]
    public void Carets_sit_at_the_pens_and_points_map_to_the_nearest_caret()
    {
        using var scene = new UIScene();
        var text = Make(scene, "ab\ncd", setup: t => t.alignment = TextAnchor.UpperLeft);
        var s = Stream(text);
        // Caret i stands before character i, so five characters give carets 0 to 5. A caret has no
        // width and is as high as its line.
        var first = text.GetCaretRect(0);
        Assert.Equal(-100f, first.x, 3);
        Assert.Equal(0f, first.width);
        Assert.True(first.yMax <= 30.001f && first.height > 20f);
        // The caret before b is where a's pen stopped; the end caret follows d.
        Assert.True(text.GetCaretRect(1).x > Left(s, 0) && text.GetCaretRect(1).x <= Left(s, 1) + 0.5f);
        // Index 3 is c, the first character after the line break. Its caret is at the same x, and
        // one line height lower.
        var second = text.GetCaretRect(3);
        Assert.Equal(first.x, second.x, 3);
        Assert.Equal(first.y - first.height, second.y, 3);
        Assert.True(text.GetCaretRect(5).x > Char(s, 4).Max(v => v.position.x) - 0.5f);
        // An index past the end is clamped to the last caret.
        Assert.Equal(text.GetCaretRect(5), text.GetCaretRect(99));

        // A point above and left of the text maps to the first caret.
        Assert.Equal(0, text.GetIndexAt(new Vector2(-120f, 40f)));
        // Right of a line's end the result is the caret before its line break, 2, and not 3, which
        // is on the next line.
        Assert.Equal(2, text.GetIndexAt(new Vector2(50f, first.center.y)));
        Assert.Equal(4, text.GetIndexAt(new Vector2(text.GetCaretRect(4).x + 0.4f, second.center.y)));
        // A point below and right of the last line maps to the end of the text.
        Assert.Equal(5, text.GetIndexAt(new Vector2(90f, -29f)));

        text.text = "";
        scene.Build();
        // With no characters, index 3 is clamped to 0, and the caret keeps a line's height at the
        // top of the rectangle.
        Assert.Equal(new Rect(-100f, 30f - first.height, 0f, first.height), text.GetCaretRect(3));
        Assert.Equal(0, text.GetIndexAt(Vector2.zero));
    }
}
