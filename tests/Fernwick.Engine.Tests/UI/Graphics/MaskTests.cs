/*
 * Checks what the two kinds of mask do to the graphics below them: a RectMask2D hands down a clip
 * rectangle and culls, while a Mask works through stencil states. The tests lay out a small
 * hierarchy, build the scene, and read the results from the graphics and from the batches of the
 * last pass. BatchOf links the two by finding the batch that holds a given graphic. Other tests
 * toggle masks or move graphics to see the old state restored, probe raycasts, and measure
 * allocations of a steady frame. Clip rectangles and raycast points are in screen pixels,
 * positions and sizes in canvas units.
 */
namespace Fernwick.Engine.Tests.UI.Graphics;

/// <summary>Masks on an overlay canvas of 200 × 100 pixels: canvas (0, 0) is pixel (100, 50).</summary>
public class MaskTests
{
    /// <summary>
    /// Parent, position and size are set before the component is added, so it starts out in its
    /// final place. Creating the object with a RectTransform is what makes the cast below hold.
    /// </summary>
    static T Add<T>(string name, Component parent, Vector2 position, Vector2 size) where T : Component
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)o.transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>The batch drawing <paramref name="g"/> (by its first vertex's place in the overlay pass).</summary>
    static DrawBatch BatchOf(DrawList list, Graphic g)
    {
        var pass = list.passes[^1];
        var batches = list.BatchesOf(pass).ToArray();
        // Counts the indices of the graphics drawn before g, in canvas order; after two graphics
        // of 6 indices each, g starts at 12. Culled graphics are skipped because they put nothing
        // in the list. g itself must be drawn and the list must come from the latest build: for a
        // culled g the count points at whatever follows it, or at no batch, and First throws.
        var index = 0;
        foreach (var drawn in g.canvas!.graphics)
        {
            if (ReferenceEquals(drawn, g)) break;
            if (!drawn.cull) index += drawn.builtMesh.currentIndexCount;
        }
        // Batch ranges are positions in the whole list, so the start of the pass's first batch is
        // added to the count.
        var start = pass.batchStart >= 0 ? batches[0].indexStart + index : index;
        return batches.First(b => start >= b.indexStart && start < b.indexStart + b.indexCount);
    }

    [Fact]
    public void A_rect_mask_clips_what_is_below_it_and_nested_masks_intersect()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var outer = Add<RectMask2D>("Outer", canvas, Vector2.zero, new Vector2(100f, 50f));
        var child = UIScene.Image("Child", outer, Vector2.zero, new Vector2(80f, 40f));
        var inner = Add<RectMask2D>("Inner", outer, new Vector2(40f, 0f), new Vector2(60f, 20f));
        var grandchild = UIScene.Image("Grandchild", inner, Vector2.zero, new Vector2(10f, 10f));
        var outside = UIScene.Image("Outside", canvas, Vector2.zero, new Vector2(10f, 10f));
        child.color = Color.red; // separate batches

        var list = scene.Build();
        Assert.Equal((true, Rect.MinMaxRect(50f, 25f, 150f, 75f)), (child.hasClipRect, child.clipRect));
        // The inner mask alone covers x 110..170 (centre 100 + 40, width 60); the outer one ends
        // at 150, so the intersection is 110..150. Its height of 40..60 already lies within the
        // outer 25..75.
        Assert.Equal(Rect.MinMaxRect(110f, 40f, 150f, 60f), grandchild.clipRect);
        Assert.False(outside.hasClipRect);
        var batch = BatchOf(list, grandchild);
        Assert.True(batch.hasClip);
        Assert.Equal(Rect.MinMaxRect(110f, 40f, 150f, 60f), batch.clipRect);
        Assert.False(BatchOf(list, outside).hasClip);

        // Padding shrinks the clip (left, bottom, right, top).
        outer.padding = new Vector4(10f, 0f, 5f, 0f);
        scene.Build();
        // Left 50 + 10 and right 150 − 5; the zero entries leave bottom and top alone.
        Assert.Equal(Rect.MinMaxRect(60f, 25f, 145f, 75f), child.clipRect);
    }

    [Fact]
    public void Graphics_wholly_outside_a_rect_mask_are_culled_and_disabling_restores_them()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var mask = Add<RectMask2D>("Mask", canvas, Vector2.zero, new Vector2(40f, 40f));
        // The mask covers x −20..20 on the canvas. Inside spans 5..15, Across 15..35 and so
        // crosses the edge, and Away 55..65 lies wholly beyond it.
        var inside = UIScene.Image("Inside", mask, new Vector2(10f, 0f), new Vector2(10f, 10f));
        var across = UIScene.Image("Across", mask, new Vector2(25f, 0f), new Vector2(20f, 10f));
        var away = UIScene.Image("Away", mask, new Vector2(60f, 0f), new Vector2(10f, 10f));
        var list = scene.Build();
        Assert.Equal((false, false, true), (inside.cull, across.cull, away.cull));
        // A graphic that is partly visible keeps its whole quad and is cut when drawn, so two
        // images give 8 vertices and the culled one gives none.
        Assert.Equal(8, list.vertices.Length);

        mask.enabled = false;
        list = scene.Build();
        Assert.Equal((false, false, false), (inside.cull, across.cull, away.cull));
        Assert.False(away.hasClipRect);
        Assert.Equal(12, list.vertices.Length);
        Assert.All(list.BatchesOf(list.passes[^1]).ToArray(), b => Assert.False(b.hasClip));

        mask.enabled = true;
        scene.Build();
        Assert.True(away.cull);
        // Moving a graphic out from under the mask frees it.
        away.transform.SetParent(canvas.transform, false);
        scene.Build();
        Assert.False(away.cull);
        Assert.False(away.hasClipRect);
    }

    [Fact]
    public void A_stencil_mask_writes_and_what_it_masks_compares_equal()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var maskImage = UIScene.Image("Mask", canvas, Vector2.zero, new Vector2(100f, 50f));
        var mask = maskImage.sceneObject.AddComponent<Mask>();
        // Hiding the mask's graphic only turns off its colour writes; it still has to be drawn, or
        // the stencil would hold nothing for the children to match.
        mask.showMaskGraphic = false;
        var child = UIScene.Image("Child", maskImage, Vector2.zero, new Vector2(20f, 20f));
        var innerImage = UIScene.Image("InnerMask", maskImage, new Vector2(10f, 0f), new Vector2(30f, 30f));
        innerImage.sceneObject.AddComponent<Mask>();
        var grandchild = UIScene.Image("Grandchild", innerImage, Vector2.zero, new Vector2(5f, 5f));
        var sibling = UIScene.Image("Sibling", canvas, Vector2.zero, new Vector2(5f, 5f));

        var list = scene.Build();
        Assert.Equal(new StencilState(1, CompareFunction.Always, StencilOp.Replace, colorWriteDisabled: true), maskImage.stencil);
        Assert.Equal(new StencilState(1, CompareFunction.Equal, StencilOp.Keep), child.stencil);
        // The inner mask draws only where the outer one wrote 1 and raises the value there to 2.
        // Its children compare with 2 and so show only where both masks overlap.
        Assert.Equal(new StencilState(1, CompareFunction.Equal, StencilOp.IncrementSaturate), innerImage.stencil);
        Assert.Equal(new StencilState(2, CompareFunction.Equal, StencilOp.Keep), grandchild.stencil);
        Assert.False(sibling.stencil.enabled);
        // Batches carry the states: the mask, the child, the inner mask, the grandchild, the sibling.
        var stencils = list.BatchesOf(list.passes[^1]).ToArray().Select(b => (b.stencil.reference, b.stencil.compare)).ToArray();
        // The child and the inner mask show the same pair here but differ in their stencil
        // operation, Keep against IncrementSaturate, so they stay in separate batches.
        Assert.Equal([(1, CompareFunction.Always), (1, CompareFunction.Equal), (1, CompareFunction.Equal), (2, CompareFunction.Equal), (0, CompareFunction.Disabled)], stencils);
        Assert.True(list.BatchesOf(list.passes[^1])[0].stencil.colorWriteDisabled);

        // Disabling the outer mask makes the inner one the outermost; disabling both restores everything.
        mask.enabled = false;
        scene.Build();
        Assert.False(maskImage.stencil.enabled);
        Assert.False(child.stencil.enabled);
        // As the outermost mask it starts again at 1 with Replace, and its child's reference drops
        // from 2 to 1. Colour writes stay on because its own graphic is shown.
        Assert.Equal(new StencilState(1, CompareFunction.Always, StencilOp.Replace), innerImage.stencil);
        Assert.Equal(new StencilState(1, CompareFunction.Equal, StencilOp.Keep), grandchild.stencil);
        innerImage.GetComponent<Mask>()!.enabled = false;
        list = scene.Build();
        Assert.All(list.BatchesOf(list.passes[^1]).ToArray(), b => Assert.False(b.stencil.enabled));
    }

    [Fact]
    public void A_mask_without_an_enabled_graphic_masks_nothing()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var maskImage = UIScene.Image("Mask", canvas, Vector2.zero, new Vector2(100f, 50f));
        maskImage.sceneObject.AddComponent<Mask>();
        var child = UIScene.Image("Child", maskImage, Vector2.zero, new Vector2(20f, 20f));
        scene.Build();
        // Shows that the mask works while its image is enabled, so the check after disabling it
        // cannot pass by default.
        Assert.True(child.stencil.enabled);
        maskImage.enabled = false;
        scene.Build();
        Assert.False(child.stencil.enabled);
    }

    /// <summary>
    /// Both masks cover pixels x 50..150, y 25..75, and both children x 10..190, y 5..95. The four
    /// points therefore all lie inside the children, and only the masks can refuse the last two:
    /// 160 is past 150, and 80 is above 75.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, true)]
    [InlineData(145f, 50f, true)]
    [InlineData(160f, 50f, false)]   // inside the child, outside the mask
    [InlineData(100f, 80f, false)]
    public void Masks_refuse_raycasts_outside_their_area(float x, float y, bool hits)
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var rectMask = Add<RectMask2D>("RectMask", canvas, Vector2.zero, new Vector2(100f, 50f));
        var clipped = UIScene.Image("Clipped", rectMask, Vector2.zero, new Vector2(180f, 90f));
        var maskImage = UIScene.Image("Mask", canvas, Vector2.zero, new Vector2(100f, 50f));
        maskImage.sceneObject.AddComponent<Mask>();
        var stencilled = UIScene.Image("Stencilled", maskImage, Vector2.zero, new Vector2(180f, 90f));
        scene.Build();
        var point = new Vector2(x, y);
        // This asks only about the graphic's own rectangle and ignores masks, which pins a refused
        // raycast on the mask.
        Assert.True(clipped.ContainsScreenPoint(point, null));
        Assert.Equal(hits, clipped.Raycast(point, null));
        Assert.Equal(hits, stencilled.Raycast(point, null));
        rectMask.enabled = false;
        // A disabled mask stops refusing at once, without another build.
        Assert.True(clipped.Raycast(point, null));
    }

    [Fact]
    public void A_steady_masked_frame_allocates_nothing()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var mask = Add<RectMask2D>("Mask", canvas, Vector2.zero, new Vector2(40f, 40f));
        // The mask spans −20..20, so images 0 to 2 are drawn, the last of them across the edge,
        // and 3 to 9 are culled. The steady frame thus covers both outcomes.
        for (var i = 0; i < 10; i++) UIScene.Image($"I{i}", mask, new Vector2(i * 10f, 0f), new Vector2(10f, 10f));
        var stencil = UIScene.Image("S", canvas, Vector2.zero, new Vector2(40f, 40f));
        stencil.sceneObject.AddComponent<Mask>();
        UIScene.Image("SChild", stencil, Vector2.zero, new Vector2(10f, 10f));
        // Builds before measuring let the first-time work, such as creating meshes and growing
        // lists, happen outside the count.
        scene.Build();
        scene.Build();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Canvas.ForceUpdateCanvases();
        Canvas.ForceUpdateCanvases();
        // The difference is computed before Assert.Equal runs, so the assertion's own allocations
        // are not counted; the counter covers this thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
