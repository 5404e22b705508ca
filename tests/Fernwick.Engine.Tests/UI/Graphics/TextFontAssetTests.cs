using Fernwick.Engine.Tests.TextMesh;

namespace Fernwick.Engine.Tests.UI.Graphics;

/// <summary>The plain text on font assets: one asset per font, kerning, fallbacks, and the one texture it draws.</summary>
public class TextFontAssetTests
{
    static Text Make(UIScene scene, string value, Font? font, int size = 20, Vector2? rect = null)
    {
        var text = TextTests.Make(scene, value, rect ?? new Vector2(400f, 100f), t =>
        {
            t.font = font;
            t.fontSize = size;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        });
        return text;
    }

    static List<UIVertex> Stream(Graphic g) => TextTests.Stream(g);

    static (Vector2 min, Vector2 max) Quad(List<UIVertex> s, int i)
    {
        var v = s.GetRange(i * 6, 6);
        return (new Vector2(v.Min(p => p.position.x), v.Min(p => p.position.y)), new Vector2(v.Max(p => p.position.x), v.Max(p => p.position.y)));
    }

    static bool Empty(List<UIVertex> s, int i) => Quad(s, i).min == Quad(s, i).max;

    /// <summary>A font of its own (a copy of the built-in bytes), so fallbacks added in one test reach no other.</summary>
    static Font OwnFont(string name = "Own") => new(name, File.ReadAllBytes(TextTests.FontFile));

    [Fact]
    public void Texts_of_one_font_share_one_asset_and_texture_and_no_font_means_the_worlds_built_in_asset()
    {
        using var scene = new UIScene();
        var font = OwnFont();
        var a = Make(scene, "a", font);
        var b = Make(scene, "b", font);
        Assert.Same(a.fontAsset, b.fontAsset);
        Assert.Same(font, a.fontAsset.sourceFont);
        Assert.Same(a.mainTexture, b.mainTexture);
        Assert.Same(a.materialForRendering, b.materialForRendering);

        var plain = Make(scene, "c", null);
        Assert.Same(TextMeshFonts.Builtin(scene.World), plain.fontAsset);
        Assert.NotSame(a.mainTexture, plain.mainTexture);
        // A destroyed font is no font.
        EngineObject.DestroyImmediate(font);
        Assert.Same(plain.fontAsset, a.fontAsset);
    }

    [Fact]
    public void Kerning_pulls_pairs_of_one_size_together()
    {
        using var scene = new UIScene();
        var sans = new Font("DejaVu Sans", TextFonts.SansBytes);
        var asset = Make(scene, "", sans).fontAsset;
        var kern = asset.GetKerning('A', 'V') * asset.ScaleFor(40);
        Assert.True(kern < -1f, $"the fixture font kerns AV by {kern}");
        float Width(string s) => Make(scene, s, sans, 40).preferredWidth;
        var a = Width("A");
        var v = Width("V");
        Assert.Equal(a + v + kern, Width("AV"), 3);
        // The V is drawn where the kerned pen put it.
        var pair = Stream(Make(scene, "AV", sans, 40));
        var alone = Stream(Make(scene, "V", sans, 40));
        Assert.Equal(a + kern, Quad(pair, 1).min.x - Quad(alone, 0).min.x, 3);
        // A size change between the two ends the pair: no kerning.
        Assert.Equal(a + Width("<size=41>V</size>"), Width("A<size=41>V</size>"), 3);
        // The built-in subset has no kerning.
        Assert.Equal(Make(scene, "A", null, 40).preferredWidth + Make(scene, "V", null, 40).preferredWidth, Make(scene, "AV", null, 40).preferredWidth, 3);
    }

    [Fact]
    public void A_fallback_of_the_font_asset_draws_what_the_font_lacks_in_the_same_mesh_and_texture()
    {
        using var scene = new UIScene();
        var font = OwnFont();
        var text = Make(scene, "a中b", font);
        var before = Stream(text);
        Assert.Equal(3 * 6, before.Count);
        Assert.True(Empty(before, 1), "the font alone lacks 中");
        var narrow = text.preferredWidth;

        var cjk = LayoutFonts.Cjk();
        text.fontAsset.fallbackFontAssets.Add(cjk);
        var advance = LayoutFonts.Advance(cjk, '中', 20);
        Assert.True(advance > 15f, $"中 advances {advance}");
        // Measuring sees the new chain at once, before the next canvas update.
        Assert.Equal(narrow - 10f + advance, text.preferredWidth, 2);
        scene.Build();
        var after = Stream(text);
        Assert.Equal(3 * 6, after.Count);
        Assert.False(Empty(after, 1), "中 comes from the fallback");
        // Its advance is the fallback's, scaled to the text's size: b moves right by the difference.
        Assert.Equal(advance - 10f, Quad(after, 2).min.x - Quad(before, 2).min.x, 2);
        Assert.Equal(narrow - 10f + advance, text.preferredWidth, 2);

        // One texture holds both fonts' glyphs: the field under 中's quad is the fallback's.
        var t = text.mainTexture!;
        Assert.Single(UIScene.Textures(scene.Build(), scene.Build().passes[^1]).Where(n => n.StartsWith("Glyphs")).Distinct());
        var v = text.builtMesh.vertexList;
        var centre = (v[4].uv0 + v[6].uv0) * 0.5f;
        Assert.True(t.GetPixel32((int)(centre.x * t.width), (int)(centre.y * t.height)).a > FontAsset.OnEdgeValue, "the centre of 中 is inside its strokes");

        // Taking the fallback away brings the empty slot back.
        text.fontAsset.fallbackFontAssets.Clear();
        scene.Build();
        Assert.True(Empty(Stream(text), 1));
        Assert.Equal(narrow, text.preferredWidth, 3);
    }

    [Fact]
    public void A_fallback_change_deep_in_the_chain_reaches_the_text_and_a_change_elsewhere_does_not()
    {
        using var scene = new UIScene();
        var font = OwnFont();
        var text = Make(scene, "中", font);
        var middle = TextFonts.Mono();
        text.fontAsset.fallbackFontAssets.Add(middle);
        scene.Build();
        Assert.True(Empty(Stream(text), 0));

        middle.fallbackFontAssets.Add(LayoutFonts.Cjk());
        Assert.False(text.isVerticesDirty);
        scene.Build();
        Assert.False(Empty(Stream(text), 0));
        // Steady afterwards: nothing to rebuild in the next update.
        scene.Build();
        Assert.False(text.isVerticesDirty);
        // A change to an unrelated asset leaves the text alone.
        var other = TextFonts.Sans();
        other.fallbackFontAssets.Add(LayoutFonts.Cjk());
        var mesh = text.builtMesh.vertexList.ToArray();
        scene.Build();
        Assert.Equal(mesh, text.builtMesh.vertexList.ToArray());
    }

    [Fact]
    public void Chinese_from_a_fallback_lands_on_its_pixels_beside_Latin()
    {
        using var scene = new UIScene(200, 100);
        var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        camera.backgroundColor = Color.black;
        var font = OwnFont();
        var text = Make(scene, "I中", font, 60, new Vector2(200f, 100f));
        text.fontAsset.fallbackFontAssets.Add(LayoutFonts.Cjk());
        text.color = Color.green;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        var list = scene.Build();
        var backend = new SoftwareRenderBackend();
        backend.Render(list);
        var shot = new Color32[200 * 100];
        Assert.True(backend.ReadPixels(null, new PixelRect(0, 0, 200, 100), shot));
        var s = Stream(text);
        // Canvas units are pixels with (0, 0) at the screen's centre.
        Color32 At(Vector2 p) => shot[(int)(p.y + 50f) * 200 + (int)(p.x + 100f)];
        var green = new Color32(0, 255, 0, 255);
        var (imin, imax) = Quad(s, 0);
        var (cmin, cmax) = Quad(s, 1);
        Assert.Equal(green, At((imin + imax) * 0.5f));               // the stem of the I
        Assert.Equal(green, At((cmin + cmax) * 0.5f));               // the centre of 中: its vertical stroke
        Assert.Equal(new Color32(0, 0, 0, 255), At(new Vector2(cmin.x + 1f, cmax.y - 1f))); // the corner of its box
    }

    [Fact]
    public void Bold_thickens_the_strokes_from_the_same_left_edge_and_advances_further()
    {
        // The first stem's green pixels along the row through the middle of the glyph, and the text's width.
        static (int left, int count, float width) Stem(string value)
        {
            using var scene = new UIScene(200, 100);
            var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f));
            camera.backgroundColor = Color.black;
            var text = Make(scene, value, null, 64, new Vector2(200f, 100f));
            text.color = Color.green;
            var backend = new SoftwareRenderBackend();
            backend.Render(scene.Build());
            var shot = new Color32[200 * 100];
            Assert.True(backend.ReadPixels(null, new PixelRect(0, 0, 200, 100), shot));
            // Canvas units are pixels with (0, 0) at the screen's centre.
            var (min, max) = Quad(Stream(text), 0);
            var y = (int)((min.y + max.y) / 2f + 50f);
            var row = Enumerable.Range((int)(min.x + 100f), (int)(max.x - min.x)).Where(x => shot[y * 200 + x].g > 128).ToArray();
            Assert.NotEmpty(row);
            return (row[0], row.Length, text.preferredWidth);
        }
        var (left, width, advance) = Stem("II");
        var (boldLeft, boldWidth, boldAdvance) = Stem("<b>II</b>");
        Assert.InRange(boldLeft - left, -1, 1);
        // Two texels of the 64-pixel field on each side: four pixels at 64.
        Assert.InRange(boldWidth - width, 3, 5);
        Assert.Equal(advance + 2 * 64f / 16f, boldAdvance, 3);
    }

    [Fact]
    public void When_the_glyph_texture_grows_texts_built_before_rebuild_onto_the_new_one()
    {
        using var scene = new UIScene();
        var font = OwnFont();
        var first = Make(scene, "I", font);
        var before = first.mainTexture!;
        Assert.Equal(512, before.width);

        var all = new string(Enumerable.Range(33, 94).Concat(Enumerable.Range(161, 95)).Select(c => (char)c).ToArray());
        Make(scene, all + "<b>" + all + "</b>", font, 40, new Vector2(4000f, 100f));
        scene.Build();
        var after = first.mainTexture!;
        Assert.True(after.width > 512, $"the texture is {after.width} wide");
        Assert.NotSame(before, after);
        // The first text's UVs now point at its I in the grown texture: the quad's centre is inside the stem.
        var v = first.builtMesh.vertexList;
        var centre = (v[0].uv0 + v[2].uv0) * 0.5f;
        Assert.True(after.GetPixel32((int)(centre.x * after.width), (int)(centre.y * after.height)).a > FontAsset.OnEdgeValue);
        Assert.False(first.isVerticesDirty);
    }
}
