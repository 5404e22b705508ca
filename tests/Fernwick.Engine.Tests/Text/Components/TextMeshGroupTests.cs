/*
 * Checks texts whose characters cannot all be drawn with one material. `textInfo.meshInfo` holds
 * one group per material, and each character points into it by `materialReferenceIndex` and
 * `vertexIndex`. A UI text draws group 0 itself and gives each further group to a helper child
 * object, so most tests compare the groups, the helpers and the draw list that `scene.Build()`
 * returns. `Lay` skips the scene and calls the layout engine directly, for the bold metrics.
 */
using Fernwick.Engine.Tests.UI;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>UI texts whose characters need several materials: atlas pages, fallback fonts, bold, sprites.</summary>
public class TextMeshGroupTests
{
    /// <summary>
    /// `setup` runs before the first `Build`, so settings such as a sprite asset or a visible limit
    /// already count in the first layout.
    /// </summary>
    static TextMeshProUGUI Make(UIScene scene, string value, FontAsset font, Action<TextMeshProUGUI>? setup = null)
    {
        var canvas = scene.Canvas();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(380f, 100f);
        text.font = font;
        text.fontSize = 24f;
        text.text = value;
        setup?.Invoke(text);
        scene.Build();
        return text;
    }

    /// <summary>
    /// Counts helper children in the hierarchy itself, which would reveal a duplicate that
    /// `subMeshObjects` does not list.
    /// </summary>
    static int Helpers(TextMeshProUGUI t) => t.transform.children.Count(c => c.sceneObject.GetComponent<TextMeshSubMeshUI>() is not null);

    [Fact]
    public void Every_character_is_drawn_from_the_group_of_its_atlas_page_or_fallback_font()
    {
        using var scene = new UIScene(400, 200);
        var font = TextFonts.Sans(atlasSize: 128); // two or three glyphs fill a page
        var cjk = LayoutFonts.Cjk();
        font.fallbackFontAssets.Add(cjk);
        var text = Make(scene, "WMQ中文", font);
        var info = text.textInfo;
        // Without a second atlas page the loop below would not test page groups at all.
        Assert.True(font.atlasTextures.Count >= 2);
        Assert.Equal(info.meshInfo.Length, info.materialCount);

        foreach (var c in info.characterInfo)
        {
            var group = info.meshInfo[c.materialReferenceIndex];
            Assert.Same(c.layout.fontAsset, group.fontAsset);
            Assert.Equal(c.layout.glyph.atlasIndex, group.atlasIndex);
            Assert.Same(c.layout.fontAsset!.atlasTextures[c.layout.glyph.atlasIndex], group.texture);
            // The character's four vertices are its layout corners in that group.
            Assert.Equal(c.layout.bottomLeft, (Vector2)group.vertices[c.vertexIndex]);
            Assert.Equal(c.layout.topRight, (Vector2)group.vertices[c.vertexIndex + 2]);
        }
        Assert.Equal(0, info.characterInfo[0].materialReferenceIndex); // "W": the font's page 0 is group 0
        Assert.Same(info.characterInfo[3].layout.fontAsset, cjk);
        // Both fallback characters share one group, since groups are made per page and font and
        // not per character.
        Assert.Equal(info.characterInfo[3].materialReferenceIndex, info.characterInfo[4].materialReferenceIndex);

        // The text draws group 0; one helper per further group draws the rest, textured by its page.
        Assert.Equal(info.materialCount - 1, text.subMeshObjects.Count);
        Assert.Equal(info.meshInfo[0].vertexCount, text.builtMesh.currentVertCount);
        var list = scene.Build();
        var textures = list.BatchesOf(list.passes[0]).ToArray().Select(b => b.texture).ToArray();
        // Batches come in group order: the text's own first, then those of the helpers.
        Assert.Equal(info.meshInfo.Select(m => m.texture), textures);
        // Five characters with four vertices each, spread over the text and its helpers.
        Assert.Equal(20, list.vertices.Length);
        // Helpers stay out of raycasts, leaving pointer hits to the text they belong to.
        Assert.All(text.subMeshObjects, s => Assert.False(s.raycastTarget));
    }

    [Fact]
    public void Pushed_colours_reach_every_group_without_a_new_layout()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a中b", LayoutFonts.SansWithCjk());
        // Taken before the colours change; an equal count after the push and a `Build` shows that
        // no new layout ran.
        var layouts = text.layoutCount;
        var info = text.textInfo;
        foreach (var c in info.characterInfo)
            for (var k = 0; k < 4; k++) info.meshInfo[c.materialReferenceIndex].colors32[c.vertexIndex + k].a = 0;
        text.UpdateVertexData();
        var list = scene.Build();
        Assert.Equal(layouts, text.layoutCount);
        Assert.Equal(12, list.vertices.Length);
        Assert.All(list.vertices.ToArray(), v => Assert.Equal(0, v.color.a));
    }

    [Fact]
    public void The_texts_tint_reaches_its_helpers()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a中", LayoutFonts.SansWithCjk());
        // A duration of 0 applies the tint at once, and the last argument includes alpha. 0.5 of
        // 255 rounds to 128, and all 8 vertices must carry it, the helper's four included.
        text.CrossFadeColor(new Color(1f, 0f, 0f, 0.5f), 0f, true, true);
        var list = scene.Build();
        Assert.Equal(8, list.vertices.Length);
        Assert.All(list.vertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 128), v.color));
    }

    [Fact]
    public void A_rectangular_mask_above_the_text_clips_its_helpers_too()
    {
        using var scene = new UIScene(400, 200);
        var canvas = scene.Canvas();
        // The text hangs below the mask and not directly below the canvas, so this test builds it
        // by hand instead of calling `Make`.
        var mask = new SceneObject("Mask", typeof(RectTransform));
        mask.transform.SetParent(canvas.transform, false);
        ((RectTransform)mask.transform).sizeDelta = new Vector2(100f, 50f);
        mask.AddComponent<RectMask2D>();
        var text = new SceneObject("Text").AddComponent<TextMeshProUGUI>();
        text.transform.SetParent(mask.transform, false);
        text.font = LayoutFonts.SansWithCjk();
        text.text = "a中";
        scene.Build();
        var helper = text.subMeshObjects.Single();
        Assert.True(text.hasClipRect && helper.hasClipRect);
        // The helper draws separately, so without the same clip rectangle its glyphs would show
        // outside the mask.
        Assert.Equal(text.clipRect, helper.clipRect);
    }

    [Fact]
    public void Helpers_are_reused_and_an_unused_one_draws_nothing()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a中", LayoutFonts.SansWithCjk());
        var helper = text.subMeshObjects.Single();
        Assert.Equal(0, helper.transform.GetSiblingIndex());

        // Two Latin letters need only group 0. The helper is kept for later use, but its mesh must
        // be emptied or the old glyph would stay on screen.
        text.text = "ab";
        scene.Build();
        Assert.Same(helper, text.subMeshObjects.Single());
        Assert.Equal(0, helper.builtMesh.currentVertCount);
        Assert.Equal(8, scene.Build().vertices.Length);

        // Needing the fallback font again fills the same helper; a second one must not appear.
        text.text = "中a";
        scene.Build();
        Assert.Same(helper, text.subMeshObjects.Single());
        Assert.Equal(4, helper.builtMesh.currentVertCount);
        Assert.Equal(1, Helpers(text));

        // Nor when the rectangle turns inside out, or while the text is off.
        text.rectTransform.sizeDelta = new Vector2(-10f, 100f);
        // A negative width leaves nothing to draw, and the helper must go blank along with the
        // text. The valid size then brings back both quads, 8 vertices.
        Assert.Equal(0, scene.Build().vertices.Length);
        text.rectTransform.sizeDelta = new Vector2(380f, 100f);
        Assert.Equal(8, scene.Build().vertices.Length);
        // Helpers are separate components, so switching off the text has to silence them too.
        text.enabled = false;
        Assert.Equal(0, scene.Build().vertices.Length);
        text.enabled = true;
        Assert.Equal(8, scene.Build().vertices.Length);
    }

    [Fact]
    public void A_copy_adopts_its_copied_helpers_and_a_helper_copied_alone_draws_nothing()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a中", LayoutFonts.SansWithCjk());
        // Copying the object copies its helper child as well. The new text must take that child
        // over, with itself as `owner`, or it would end up with two helpers.
        var copy = EngineObject.Instantiate(text.sceneObject, text.transform.parent).GetComponent<TextMeshProUGUI>()!;
        scene.Build();
        Assert.Equal(1, Helpers(copy));
        Assert.Same(copy, copy.subMeshObjects.Single().owner);
        Assert.Equal(4, copy.subMeshObjects.Single().builtMesh.currentVertCount);

        // This copies only the helper and puts it beside the texts, where no text owns it.
        var stray = EngineObject.Instantiate(text.subMeshObjects[0].sceneObject, text.transform.parent).GetComponent<TextMeshSubMeshUI>()!;
        scene.Build();
        Assert.Equal(0, stray.builtMesh.currentVertCount);
        // Two texts with two characters each make 4 × 4 = 16 vertices, so the stray adds none.
        Assert.Equal(16, scene.Build().vertices.Length);
    }

    [Fact]
    public void Destroying_the_text_component_removes_its_helpers()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a中", LayoutFonts.SansWithCjk());
        // Only the component is destroyed, so its object is kept here to look at the children
        // afterwards.
        var o = text.sceneObject;
        EngineObject.DestroyImmediate(text);
        // The children are counted after one step of the driver, not straight after the
        // destruction.
        scene.Render.Driver.Step();
        Assert.Equal(0, o.transform.childCount);
    }

    /// <summary>
    /// Lays text out without a scene. The rectangle is 1000 wide, so the short test strings stay on
    /// one line.
    /// </summary>
    static TextLayoutResult Lay(string text, FontAsset font) =>
        TextLayoutEngine.Layout(text, new TextLayoutSettings { font = font, fontSize = Size, rect = new Rect(0, 0, 1000, 200) });

    const float Size = 20f;

    [Fact]
    public void Bold_glyphs_take_more_room_and_lean_right_by_the_dilation()
    {
        var font = TextFonts.Sans();
        var plain = Lay("HH", font);
        var bold = Lay("<b>H</b>H", font);
        // The dilation is a fraction of the atlas padding, and the font scale turns it into layout
        // units. The scale must be taken at `Size`, the size used by `Lay`.
        var shift = TextLayoutEngine.BoldDilation * font.atlasPadding * font.ScaleFor(Size);
        // A bold glyph grows by one shift on each side. The next character therefore starts two
        // shifts later, while the bold glyph's own quad moves right by one. With a shift of 1, the
        // second H starts 2 further on and the first H's quad 1 further on.
        Assert.Equal(plain.characters[1].origin + 2f * shift, bold.characters[1].origin, 3);
        Assert.Equal(plain.characters[0].bottomLeft.x + shift, bold.characters[0].bottomLeft.x, 3);
    }

    [Fact]
    public void Bold_glyphs_get_a_group_whose_material_dilates_the_face()
    {
        using var scene = new UIScene(400, 200);
        var text = Make(scene, "a<b>b</b>c", TextFonts.Sans());
        var info = text.textInfo;
        // `a` and `c` share group 0 although `b` stands between them.
        Assert.Equal([0, 1, 0], info.characterInfo.Select(c => c.materialReferenceIndex));
        var bold = info.meshInfo[1];
        Assert.True(bold.isBold);
        // Bold uses the same atlas page; only the material differs. The text's own material must
        // keep a dilation of 0, or the regular letters would turn bold too.
        Assert.Same(info.meshInfo[0].texture, bold.texture);
        Assert.Equal(TextLayoutEngine.BoldDilation, bold.material!.GetFloat(DistanceFieldShader.FaceDilate));
        Assert.Equal(0f, text.materialForRendering.GetFloat(DistanceFieldShader.FaceDilate));

        // The bold variant follows the text's own material.
        var outlined = DistanceFieldShader.CreateMaterial(text.font)!;
        outlined.SetFloat(DistanceFieldShader.OutlineWidth, 0.3f);
        text.material = outlined;
        // Rebuilds the groups so that the bold variant is derived from the newly assigned
        // material.
        text.ForceMeshUpdate();
        Assert.Equal(0.3f, info.meshInfo[1].material!.GetFloat(DistanceFieldShader.OutlineWidth));
        // The helper must render with the very material held by the group, so that changes to the
        // group's material show on screen.
        Assert.Same(info.meshInfo[1].material, text.subMeshObjects[0].materialForRendering);
    }

    [Fact]
    public void Sprites_draw_from_their_texture_in_white_with_the_texts_alpha()
    {
        using var scene = new UIScene(400, 200);
        var sprites = TextSprites.Asset();
        var text = Make(scene, "<color=#ff000080>a<sprite=1>b</color><sprite name=\"nope\">", TextFonts.Sans(), t => t.spriteAsset = sprites);
        var info = text.textInfo;
        // The characters are `a`, sprite 1, `b` and the unknown sprite. The unknown one counts as
        // a character and as a sprite but adds no material, leaving the font and the sprite sheet.
        Assert.Equal((4, 2, 2), (info.characterCount, info.spriteCount, info.materialCount));
        var sprite = info.characterInfo[1];
        var group = info.meshInfo[sprite.materialReferenceIndex];
        Assert.Same(sprites, group.spriteAsset);
        Assert.Same(sprites.spriteSheet, group.texture);
        Assert.Same(sprites.material, group.material);
        // The red of the colour tag is ignored and only its alpha, hex 80 or 128, is used, so the
        // sprite keeps its own colours.
        Assert.Equal(new Color32(255, 255, 255, 128), group.colors32[sprite.vertexIndex]);
        // Sprite 1 covers the middle third of the sheet: u runs from 1/3 to 2/3 and v over the
        // full height.
        Assert.Equal(new Vector2(1f / 3f, 0f), group.uvs0[sprite.vertexIndex]);
        Assert.Equal(new Vector2(2f / 3f, 1f), group.uvs0[sprite.vertexIndex + 2]);
        // -1 in both indices marks a character without a quad. Code that walks the characters must
        // check for it before indexing `meshInfo`.
        Assert.Equal((-1, -1), (info.characterInfo[3].materialReferenceIndex, info.characterInfo[3].vertexIndex));
        var list = scene.Build();
        Assert.Contains(list.BatchesOf(list.passes[0]).ToArray(), b => ReferenceEquals(b.texture, sprites.spriteSheet));
    }

    [Fact]
    public void Raising_the_visible_limit_reuses_the_layout_of_both_kinds_of_text()
    {
        using var scene = new UIScene(400, 200);
        var ui = Make(scene, "ab中c", LayoutFonts.SansWithCjk(), t => t.maxVisibleCharacters = 1);
        var world = new SceneObject("World").AddComponent<TextMeshPro>();
        world.font = ui.font;
        world.text = "ab中c";
        world.maxVisibleCharacters = 1;
        scene.Build();
        // Recorded after the first build, with the limit at 1, so the loop must reveal characters
        // 2 to 4 without adding a layout.
        var counts = (ui.layoutCount, world.layoutCount);
        for (var limit = 2; limit <= 4; limit++)
        {
            ui.maxVisibleCharacters = limit;
            world.maxVisibleCharacters = limit;
            scene.Build();
            Assert.Equal(limit, ui.textInfo.characterInfo.Count(c => c.isVisible));
            Assert.Equal(limit, world.textInfo.characterInfo.Count(c => c.isVisible));
            // The world text has all its groups in one mesh, so its vertex count follows the limit
            // directly. The UI text splits them, so its own mesh and its helpers are added up
            // after the loop.
            Assert.Equal(limit * 4, world.mesh.vertexCount);
        }
        Assert.Equal(16, ui.builtMesh.currentVertCount + ui.subMeshObjects.Sum(h => h.builtMesh.currentVertCount));
        Assert.Equal(counts, (ui.layoutCount, world.layoutCount));
        // A forced update lays out again even though nothing changed, which also shows that the
        // counters do move.
        ui.ForceMeshUpdate();
        world.ForceMeshUpdate();
        Assert.Equal((counts.Item1 + 1, counts.Item2 + 1), (ui.layoutCount, world.layoutCount));
    }

    [Fact]
    public void Both_kinds_of_text_fade_a_character_through_the_shared_interface()
    {
        using var scene = new UIScene(400, 200);
        // The world text needs a camera to be drawn; the UI text is drawn through its canvas.
        scene.Render.Ortho(new Vector3(0f, 0f, -10f), 20f);
        var ui = Make(scene, "", LayoutFonts.SansWithCjk());
        var worldObject = new SceneObject("World");
        worldObject.AddComponent<TextMeshPro>().font = LayoutFonts.SansWithCjk();
        // From here on both texts are used only through `ITextMeshText`, so the same steps must
        // work on either kind.
        var texts = new[] { ui.sceneObject.GetComponent<ITextMeshText>()!, worldObject.GetComponent<ITextMeshText>()! };
        foreach (var text in texts)
        {
            text.text = "a中b";
            text.maxVisibleCharacters = -1;
            text.ForceMeshUpdate();
            var info = text.textInfo;
            var c = info.characterInfo[1];
            // Character 1 is the fallback glyph, so its colours lie in another group than those of
            // its neighbours. The character's own group index has to be used.
            for (var k = 0; k < 4; k++) info.meshInfo[c.materialReferenceIndex].colors32[c.vertexIndex + k].a = 0;
            text.UpdateVertexData();
        }
        var list = scene.Build();
        // Each text draws its fallback glyph with alpha 0 and the others opaque.
        var drawn = list.indices.ToArray().Select(i => list.vertices[i].color.a).ToArray();
        // Alphas are collected per index, and a quad has six of them, two triangles. Two texts
        // with one faded and two opaque characters each give 2 and 4 quads.
        Assert.Equal((2, 4), (drawn.Count(a => a == 0) / 6, drawn.Count(a => a == 255) / 6));
    }
}
