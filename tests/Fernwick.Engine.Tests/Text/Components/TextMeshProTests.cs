/*
 * Builds world-space text in a rendered scene and checks what reaches its mesh, its mesh renderer
 * and the scene's draw list. Tests that start from Make get a text that has been laid out once;
 * they then change a property, call scene.Build() again and compare vertex counts, layoutCount or
 * batches. Setting a property only marks the text, so a result must be read after the next Build.
 * Layout figures are in points while the mesh and preferred sizes are in local units, with
 * TextMeshPro.UnitsPerPoint converting between them.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>The world-space text: a mesh on the object's mesh renderer, one sub-mesh and material per group.</summary>
public class TextMeshProTests
{
    /// <summary>
    /// The setup callback runs after font and string are set but before the build, so its settings
    /// take part in the first layout and do not add a second one to layoutCount.
    /// </summary>
    static TextMeshPro Make(RenderScene scene, string value, FontAsset font, Action<TextMeshPro>? setup = null)
    {
        var text = new SceneObject("World Text").AddComponent<TextMeshPro>();
        text.font = font;
        text.text = value;
        setup?.Invoke(text);
        scene.Build();
        return text;
    }

    [Fact]
    public void The_text_builds_a_sub_mesh_per_group_drawn_with_its_page_in_points_of_a_tenth_unit()
    {
        using var scene = new RenderScene(400, 300);
        scene.Ortho(new Vector3(0f, 0f, -10f), 20f);
        var text = Make(scene, "a中", LayoutFonts.SansWithCjk());
        Assert.NotNull(text.GetComponent<MeshRenderer>());
        Assert.Equal(new Vector2(20f, 5f), text.rectTransform.sizeDelta);
        var info = text.textInfo;
        var mesh = text.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(text.mesh, mesh);
        // Each group holds one character, so two quads of four vertices share one vertex array.
        // The second sub-mesh therefore indexes from 4, not from 0.
        Assert.Equal((2, 8), (mesh.subMeshCount, mesh.vertexCount));
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.GetTriangles(0));
        Assert.Equal([4, 5, 6, 6, 7, 4], mesh.GetTriangles(1));

        // Layout corners are in points; the mesh is in local units.
        var cjk = info.characterInfo[1];
        Assert.Equal(1, cjk.materialReferenceIndex);
        // Group 0 fills vertices 0 to 3, so the quad of "中" starts at 4, and corner 2 of a quad is
        // its top right.
        Assert.Equal(cjk.layout.topRight * TextMeshPro.UnitsPerPoint, (Vector2)mesh.vertices[4 + 2]);
        Assert.Equal(-100f, info.lineInfo[0].x, 3); // the 20-unit rectangle is 200 points wide

        var materials = text.renderer.sharedMaterials;
        Assert.Equal([info.meshInfo[0].texture, info.meshInfo[1].texture], materials.Select(m => m!.mainTexture));
        Assert.All(materials, m => Assert.Equal(DistanceFieldShader.Name, m!.shader.name));
        var list = scene.Build();
        // The draw list must hold one batch per material, in the same order as the sub-meshes.
        Assert.Equal(materials.Select(m => m!.mainTexture), list.batches.ToArray().Select(b => b.texture));
    }

    [Fact]
    public void Changes_are_laid_out_before_the_next_draw_and_colours_push_without_a_layout()
    {
        using var scene = new RenderScene(400, 300);
        scene.Ortho(new Vector3(0f, 0f, -10f), 20f);
        var text = Make(scene, "ab", TextFonts.Sans());
        Assert.Equal(8, text.mesh.vertexCount);
        text.text = "abc";
        // The setter leaves the mesh alone and only flags the text; the eight old vertices are
        // replaced when the scene builds.
        Assert.True(text.isDirty);
        scene.Build();
        Assert.Equal(12, text.mesh.vertexCount);
        text.maxVisibleCharacters = 1;
        scene.Build();
        Assert.Equal(4, text.mesh.vertexCount);
        // A limit of -1 means no limit, so all three characters are drawn again.
        text.maxVisibleCharacters = -1;
        text.rectTransform.sizeDelta = new Vector2(30f, 5f); // a new rectangle lays out again
        scene.Build();
        // 30 units are 300 points, and the centred pivot puts the left edge at -150.
        Assert.Equal(-150f, text.textInfo.lineInfo[0].x, 3);

        // Taken after the last build, so any later rise can only come from the colour push below.
        var layouts = text.layoutCount;
        var colours = text.textInfo.meshInfo[0].colors32;
        // Character 2 is "c", whose quad starts at vertex 8. Only vertices 8 to 11 get alpha 10,
        // which is why the last four of the twelve drawn alphas differ.
        for (var k = 0; k < 4; k++) colours[text.textInfo.characterInfo[2].vertexIndex + k].a = 10;
        text.UpdateVertexData();
        var list = scene.Build();
        Assert.Equal(layouts, text.layoutCount);
        Assert.Equal([255, 255, 255, 255, 255, 255, 255, 255, 10, 10, 10, 10], list.vertices.ToArray().Select(v => (int)v.color.a));
    }

    [Fact]
    public void Sorting_is_the_renderers_and_a_disabled_text_draws_nothing()
    {
        using var scene = new RenderScene(400, 300);
        scene.Ortho(new Vector3(0f, 0f, -10f), 20f);
        var text = Make(scene, "a", TextFonts.Sans());
        text.sortingOrder = 7;
        text.sortingLayerName = "Front";
        // The text's sorting properties must show up on the renderer itself, since both are read
        // back from there.
        Assert.Equal((7, "Front"), (text.renderer.sortingOrder, text.renderer.sortingLayerName));
        text.enabled = false;
        Assert.Empty(scene.Build().batches.ToArray());
        text.enabled = true;
        Assert.Single(scene.Build().batches.ToArray());
    }

    [Fact]
    public void A_copy_builds_and_draws_a_mesh_of_its_own()
    {
        using var scene = new RenderScene(400, 300);
        scene.Ortho(new Vector3(0f, 0f, -10f), 20f);
        var text = Make(scene, "ab", TextFonts.Sans(), t => t.characterSpacing = 3f);
        var copy = EngineObject.Instantiate(text.sceneObject).GetComponent<TextMeshPro>()!;
        // The copied object already carries a renderer, so the copied text has to use that one
        // instead of adding a second.
        Assert.Single(copy.sceneObject.GetComponents<MeshRenderer>());
        copy.text = "abc";
        scene.Build();
        Assert.NotSame(text.mesh, copy.mesh);
        Assert.Same(copy.mesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal((8, 12), (text.mesh.vertexCount, copy.mesh.vertexCount));
        Assert.Equal(3f, copy.characterSpacing);
        EngineObject.DestroyImmediate(text.sceneObject);
        // With the original gone, the twelve vertices are the copy's three quads, so destroying
        // one text must not take the other's mesh with it.
        Assert.Equal(12, scene.Build().vertices.Length);
    }

    [Fact]
    public void Adding_the_text_keeps_the_objects_place_and_a_rectangle_of_its_own()
    {
        using var scene = new RenderScene(400, 300);
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(1f, 1f, 0f);
        var o = new SceneObject("Label");
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = new Vector3(3f, -2f, 1f);
        var text = o.AddComponent<TextMeshPro>();
        // The parent's (1, 1, 0) plus the local (3, -2, 1) gives (4, -1, 1). Gaining a rectangle
        // must not reset the local position the object had before.
        Assert.Equal(new Vector3(4f, -1f, 1f), text.transform.position);
        // The default 20 × 5 rectangle around a centred pivot starts at (-10, -2.5).
        Assert.Equal(new Rect(-10f, -2.5f, 20f, 5f), text.rectTransform.rect);

        var ui = new SceneObject("Sized", typeof(RectTransform));
        ((RectTransform)ui.transform).sizeDelta = new Vector2(7f, 3f);
        Assert.Equal(new Vector2(7f, 3f), ui.AddComponent<TextMeshPro>().rectTransform.sizeDelta); // a rectangle it has is kept
    }

    [Fact]
    public void Preferred_sizes_are_in_local_units()
    {
        using var scene = new RenderScene(400, 300);
        var font = TextFonts.Sans();
        var text = Make(scene, "Hello", font, t => t.fontSize = 10f);
        // The measured width is in points at size 10, the size set in the setup above; both must
        // match for the comparison to hold.
        var width = LayoutFonts.Measure(font, "Hello", 10f).width;
        Assert.Equal(width * TextMeshPro.UnitsPerPoint, text.preferredWidth, 3);
        // A single line is one line height tall: the face's line height scaled to size 10, then
        // turned into local units.
        Assert.Equal(font.faceInfo.lineHeight * font.ScaleFor(10f) * TextMeshPro.UnitsPerPoint, text.preferredHeight, 2);
    }

    [Fact]
    public void A_change_to_the_fonts_fallbacks_lays_the_world_text_out_once()
    {
        using var scene = new RenderScene(400, 300);
        var font = TextFonts.Sans();
        var text = Make(scene, "a中", font);
        // Without a fallback "中" adds no material of its own, so only the group of "a" exists.
        Assert.Equal(1, text.textInfo.materialCount);
        var layouts = text.layoutCount;
        font.fallbackFontAssets.Add(LayoutFonts.Cjk());
        scene.Build();
        // The second build would raise layoutCount again if the font change were still pending
        // after the first.
        scene.Build();
        Assert.Equal(layouts + 1, text.layoutCount);
        Assert.Equal((2, 8), (text.textInfo.materialCount, text.mesh.vertexCount));
    }
}
