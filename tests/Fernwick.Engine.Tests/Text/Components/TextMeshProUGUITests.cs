/*
 * Checks UI text under a canvas, from the laid-out characters through the built mesh to the draw
 * list. Make creates the text, applies its settings and builds the scene once, so tests read a
 * finished layout, change something, build again and compare. The text's own mesh holds the glyphs
 * of its main font, and glyphs from fallback fonts are built by helper children, so both must be
 * added to count what is drawn. layoutCount tells a new layout apart from a mere push of vertex
 * data, and shows that a font change reaches only the enabled texts that depend on that font.
 */
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.TextMesh;

public class TextMeshProUGUITests
{
    /// <summary>A text under an overlay canvas, 300 × 80 with a centred pivot, built once.</summary>
    static TextMeshProUGUI Make(UIScene scene, string value, FontAsset? font = null, Action<TextMeshProUGUI>? setup = null, Canvas? canvas = null)
    {
        // Without a canvas argument each call creates one of its own; tests that compare several
        // texts on one canvas have to pass it in.
        canvas ??= scene.Canvas();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(300f, 80f);
        // A null font is left unset instead of assigned, so the component's own default font can
        // be tested.
        if (font is not null) text.font = font;
        text.fontSize = 24f;
        text.text = value;
        // Runs last before the build, so it can override the size, rectangle and string set above
        // while still causing only one layout.
        setup?.Invoke(text);
        scene.Build();
        return text;
    }

    /// <summary>
    /// Spaces, line breaks, characters past the visible limit and characters no font can supply
    /// stay in characterInfo but are not visible, so this can be lower than characterCount.
    /// </summary>
    static int Visible(TextMeshProUGUI t) => t.textInfo.characterInfo.Count(c => c.isVisible);

    /// <summary>The vertices the text and its helper children built.</summary>
    static int DrawnVertices(TextMeshProUGUI t) => t.builtMesh.currentVertCount + t.subMeshObjects.Sum(s => s.builtMesh.currentVertCount);

    [Fact]
    public void Every_visible_character_is_one_quad_with_its_glyph_uvs_drawn_from_the_atlas_page()
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans();
        var text = Make(scene, "ab c\nd", font);
        var info = text.textInfo;
        Assert.Equal("ab c\nd", new string([.. info.characterInfo.Select(c => (char)c.character)]));
        // The space and the line break have no quad and get -1. The four letters take the next
        // free block of four vertices each, giving 16 vertices and, at six indices per quad, 24
        // indices.
        Assert.Equal([0, 4, -1, 8, -1, 12], info.characterInfo.Select(c => c.vertexIndex));
        Assert.Equal(16, text.builtMesh.currentVertCount);
        Assert.Equal(24, text.builtMesh.currentIndexCount);
        Assert.Equal(16, info.meshInfo[0].vertexCount);

        // The quad of "b": the layout's corners, the glyph's uv rectangle, the text's colour.
        var b = info.characterInfo[1];
        var v = text.builtMesh.vertexList;
        // "b" starts at vertex 4. Corners run from bottom left, so 4 is the bottom left and 6 the
        // top right, for positions and uvs alike.
        Assert.Equal(b.layout.bottomLeft, (Vector2)v[4].position);
        Assert.Equal(b.layout.topRight, (Vector2)v[6].position);
        Assert.Equal(new Vector2(b.layout.glyph.uvRect.xMin, b.layout.glyph.uvRect.yMin), new Vector2(v[4].uv0.x, v[4].uv0.y));
        Assert.Equal(new Vector2(b.layout.glyph.uvRect.xMax, b.layout.glyph.uvRect.yMax), new Vector2(v[6].uv0.x, v[6].uv0.y));
        Assert.Same(font, b.layout.fontAsset);

        Assert.Same(font.atlasTextures[0], text.mainTexture);
        Assert.Equal(DistanceFieldShader.Name, text.materialForRendering.shader.name);
        var list = scene.Build();
        var batch = list.BatchesOf(list.passes[0]).ToArray().Single();
        Assert.Same(font.atlasTextures[0], batch.texture);
        Assert.Equal(24, batch.indexCount);
    }

    [Fact]
    public void Without_a_font_the_built_in_asset_of_the_world_is_shared()
    {
        using var scene = new UIScene();
        var one = Make(scene, "a");
        var two = Make(scene, "b");
        Assert.Same(one.font, two.font);
        // The built-in asset belongs to a world, so the lookup needs the world of the scene that
        // holds the texts.
        Assert.Same(TextMeshFonts.Builtin(scene.World), one.font);
        Assert.Equal(4, one.builtMesh.currentVertCount);
        Assert.Same(one.materialForRendering, two.materialForRendering);
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)] // index 2 is the space: the limit counts characters, not quads
    [InlineData(50, 5)]
    public void Max_visible_characters_limits_the_quads(int limit, int quads)
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "ab cde", TextFonts.Sans(), t => t.maxVisibleCharacters = limit);
        Assert.Equal(quads, Visible(text));
        Assert.Equal(quads * 4, text.builtMesh.currentVertCount);
        // The limit hides quads but does not shorten the text: all six characters, the space
        // included, remain in the info at any limit.
        Assert.Equal(6, text.textInfo.characterCount);
    }

    [Fact]
    public void Raising_max_visible_characters_rebuilds_the_mesh_like_a_typewriter()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "abcd", TextFonts.Sans(), t => t.maxVisibleCharacters = 1);
        Assert.Equal(4, text.builtMesh.currentVertCount);
        // Three visible characters at four vertices each give 12. The fourth keeps its entry in
        // characterInfo with isVisible false.
        text.maxVisibleCharacters = 3;
        scene.Build();
        Assert.Equal(12, text.builtMesh.currentVertCount);
        Assert.Equal([true, true, true, false], text.textInfo.characterInfo.Select(c => c.isVisible));
    }

    [Fact]
    public void Vertex_colours_pushed_without_a_new_layout_reach_the_draw_list()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "abc", TextFonts.Sans(), t => t.color = new Color(1f, 0f, 0f, 1f));
        var layouts = text.layoutCount;
        // Kept as a reference so that the later Assert.Same proves the very same layout object
        // survived the push, which equal counts alone would not show.
        var layout = text.textInfo.layout;
        var colours = text.textInfo.meshInfo[0].colors32;
        var first = text.textInfo.characterInfo[1].vertexIndex;
        // Character 1 is "b" and its quad starts at vertex 4, so vertices 4 to 7 turn transparent.
        // Red stays at 255 like the text's own colour, so only alpha tells the quads apart.
        for (var k = 0; k < 4; k++) colours[first + k] = new Color32(255, 0, 0, 0);
        text.UpdateVertexData();

        // A push must not leave the vertices dirty: a rebuild in the next Build would write the
        // text's own colour over the edited values.
        Assert.False(text.isVerticesDirty);
        var list = scene.Build();
        Assert.Equal(layouts, text.layoutCount);
        Assert.Same(layout, text.textInfo.layout);
        var drawn = list.vertices.ToArray();
        Assert.Equal(12, drawn.Length);
        Assert.Equal([255, 255, 255, 255, 0, 0, 0, 0, 255, 255, 255, 255], drawn.Select(d => (int)d.color.a));
        Assert.All(drawn, d => Assert.Equal(255, d.color.r));

        // A real change lays out again and builds the colours afresh.
        text.text = "abd";
        list = scene.Build();
        Assert.Equal(layouts + 1, text.layoutCount);
        Assert.All(list.vertices.ToArray(), d => Assert.Equal(255, d.color.a));
    }

    [Fact]
    public void Changing_a_fallback_in_the_chain_lays_out_each_dependent_text_once()
    {
        using var scene = new UIScene(400, 200);
        var baseFont = TextFonts.Sans();
        var middle = TextFonts.Sans();
        // The chain is baseFont, then middle, then later the CJK font. The unrelated font stays
        // outside it, so its text serves as the control.
        baseFont.fallbackFontAssets.Add(middle);
        var unrelated = TextFonts.Sans();
        var canvas = scene.Canvas();
        var one = Make(scene, "a中", baseFont, canvas: canvas);
        var two = Make(scene, "中", baseFont, canvas: canvas);
        var other = Make(scene, "中", unrelated, canvas: canvas);
        // No font in the chain has "中" yet, so it is laid out without being drawn.
        Assert.False(one.textInfo.characterInfo[1].isVisible);
        var counts = (one.layoutCount, two.layoutCount, other.layoutCount);

        // A change deep in the chain (the fallback's own list) reaches the texts above it.
        var cjk = LayoutFonts.Cjk();
        middle.fallbackFontAssets.Add(cjk);
        scene.Build();
        // Building twice shows that one change causes one layout per dependent text, and that
        // nothing is left pending after the first build.
        scene.Build();
        Assert.Equal((counts.Item1 + 1, counts.Item2 + 1, counts.Item3), (one.layoutCount, two.layoutCount, other.layoutCount));
        Assert.True(one.textInfo.characterInfo[1].isVisible);
        Assert.Same(cjk, one.textInfo.characterInfo[1].layout.fontAsset);
        // The text's own mesh keeps the quad of "a", and the quad of "中" goes to the helper, so
        // the total is 8 while the text itself has 4.
        Assert.Equal((4, 8), (one.builtMesh.currentVertCount, DrawnVertices(one)));
        // A text of only fallback glyphs draws that fallback's page through its helper.
        Assert.Same(cjk.atlasTextures[0], two.subMeshObjects.Single().mainTexture);
        Assert.False(other.textInfo.characterInfo[0].isVisible);
    }

    [Fact]
    public void A_disabled_text_does_not_listen_for_fallback_changes()
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans();
        var text = Make(scene, "中", font);
        // Must come before the fallback is added; an enabled text would pick the change up in the
        // next build.
        text.enabled = false;
        font.fallbackFontAssets.Add(LayoutFonts.Cjk());
        scene.Build();
        // The info still shows the layout from before the change, as a disabled text is not laid
        // out again.
        Assert.False(text.textInfo.characterInfo[0].isVisible);
        text.enabled = true;
        scene.Build();
        // Enabling the text must lay it out with the fonts as they are now, though it missed the
        // change while disabled.
        Assert.True(text.textInfo.characterInfo[0].isVisible);
    }

    [Theory]
    [InlineData("Hello world", true, 300f)]
    [InlineData("Hello world, a longer line that wraps", true, 120f)]
    [InlineData("Hello world, a longer line that wraps", false, 120f)]
    [InlineData("one\ntwo <size=40>big</size>", true, 300f)]
    public void Preferred_sizes_are_the_layout_engines(string value, bool wrapping, float width)
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans();
        var text = Make(scene, value, font, t =>
        {
            t.enableWordWrapping = wrapping;
            // Only 20 high, so wrapped text does not fit. Auto sizing and truncation would then
            // alter the result if the preferred size were taken from the displayed layout.
            t.rectTransform.sizeDelta = new Vector2(width, 20f);
            t.lineSpacing = 3f;
            t.characterSpacing = 1f;
            t.enableAutoSizing = true; // preferred sizes are at the font size, not the auto size
            t.overflowMode = TextOverflowMode.Truncate;
        });
        // Auto sizing and the overflow mode are not set here, so equal results show that neither
        // of them affects the preferred size. The rectangle is still passed because its width
        // decides where lines wrap.
        var expected = TextLayoutEngine.Layout(value, new TextLayoutSettings
        {
            font = font,
            fontSize = 24f,
            rect = text.rectTransform.rect,
            wrapping = wrapping,
            lineSpacing = 3f,
            characterSpacing = 1f,
        });
        Assert.Equal(expected.preferredWidth, text.preferredWidth, 3);
        Assert.Equal(expected.preferredHeight, text.preferredHeight, 3);
        // Only the wrapping case at width 120 is really tested here: its preferred height must
        // exceed the rectangle's 20, which proves that the text overflows.
        Assert.True(text.preferredHeight > 20f || !wrapping || width > 200f);
    }

    [Fact]
    public void Auto_size_lays_out_at_the_largest_size_that_fits()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "Hello", TextFonts.Sans(), t =>
        {
            t.enableAutoSizing = true;
            t.fontSizeMin = 10f;
            t.fontSizeMax = 200f;
        });
        // The upper bound lies below fontSizeMax, so the test fails if the size simply runs to its
        // maximum instead of being held back by the 300 × 80 rectangle.
        Assert.InRange(text.fontSizeUsed, 10f, 199f);
        // Make sets the font size to 24; a larger result shows that this value does not cap the
        // auto size.
        Assert.True(text.fontSizeUsed > 24f);
    }

    [Fact]
    public void A_copy_keeps_its_settings_and_builds_and_listens_on_its_own()
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans();
        // A limit of 5 hides nothing in a text of two characters. It is there only as a value that
        // the copy has to carry over.
        var original = Make(scene, "a中", font, t => { t.maxVisibleCharacters = 5; t.characterSpacing = 2f; });
        var copy = EngineObject.Instantiate(original.sceneObject, original.transform.parent).GetComponent<TextMeshProUGUI>()!;
        scene.Build();
        Assert.Equal(("a中", 5, 2f), (copy.text, copy.maxVisibleCharacters, copy.characterSpacing));
        Assert.Same(font, copy.font);
        Assert.NotSame(original.textInfo, copy.textInfo);
        // Only "a" can be drawn so far, hence one quad.
        Assert.Equal(4, copy.builtMesh.currentVertCount);

        font.fallbackFontAssets.Add(LayoutFonts.Cjk());
        scene.Build();
        // Each text ends with four vertices of its own and four in its helper. The copy must
        // register for font changes itself, or it would stay at 4.
        Assert.Equal(8, DrawnVertices(copy));
        Assert.Equal(8, DrawnVertices(original));
    }

    [Fact]
    public void A_text_of_the_built_in_font_ignores_changes_to_unrelated_fonts()
    {
        using var scene = new UIScene();
        var text = Make(scene, "abc");
        var layouts = text.layoutCount;
        // Neither of these fonts is in the text's chain, so the change must not cost it a layout.
        TextFonts.Sans().fallbackFontAssets.Add(TextFonts.Sans());
        scene.Build();
        Assert.Equal(layouts, text.layoutCount);
    }
}
