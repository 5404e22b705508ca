/*
 * Tests how the renderer joins neighbouring sprites into draw batches in the list that
 * RenderScene.Build returns. Items are taken in drawing order, and a batch goes on until the
 * texture, material, clip, stencil or camera pass changes. Each batch records its range of the
 * shared index array along with the state to draw it with, so the tests check counts, starts and
 * scissor boxes. The sprites share one position, leaving sortingOrder to decide their order.
 */
namespace Fernwick.Engine.Tests.Rendering;

public class BatchingTests
{
    [Fact]
    public void Consecutive_items_with_the_same_texture_material_clip_and_stencil_share_a_batch()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var atlas = RenderScene.Solid("atlas", new Color32(255, 255, 255, 255));
        var other = RenderScene.Solid("other", new Color32(255, 255, 255, 255));
        var a = RenderScene.SpriteOf(atlas);
        var o = RenderScene.SpriteOf(other);
        var r1 = scene.SpriteObject("1", a, Vector3.zero);
        var r2 = scene.SpriteObject("2", a, Vector3.zero);
        r2.color = Color.red; // colour is per vertex: no new batch
        // The orders 0 to 4 give the sequence atlas, atlas, other, atlas, atlas.
        r2.sortingOrder = 1;
        var r3 = scene.SpriteObject("3", o, Vector3.zero);
        r3.sortingOrder = 2;
        var r4 = scene.SpriteObject("4", a, Vector3.zero);
        r4.sortingOrder = 3;
        var r5 = scene.SpriteObject("5", a, Vector3.zero);
        r5.sortingOrder = 4;

        var list = scene.Build();
        // The two atlas runs are not joined across the other texture, since that would change what
        // is drawn on top.
        Assert.Equal(["atlas", "other", "atlas"], RenderScene.BatchTextures(list));
        var batches = list.batches;
        // Each sprite is a quad of 4 vertices and 6 indices. Runs of 2, 1 and 2 sprites give 12, 6
        // and 12 indices starting at 0, 12 and 18; five sprites make 30 indices and 20 vertices.
        Assert.Equal([12, 6, 12], batches.ToArray().Select(b => b.indexCount));
        Assert.Equal([0, 12, 18], batches.ToArray().Select(b => b.indexStart));
        Assert.Equal(30, list.indices.Length);
        Assert.Equal(20, list.vertices.Length);
        Assert.Same(r1.sharedMaterial, batches[0].material);
        Assert.Equal("Sprites/Default", batches[0].shaderName);
        // Index 6 is the first one of the second sprite, the red one inside the first batch.
        Assert.Equal(new Color32(255, 0, 0, 255), list.vertices[list.indices[6]].color);
        Assert.False(batches[0].hasClip);
        // With no clip the scissor box covers the whole target.
        Assert.Equal(new PixelRect(0, 0, 200, 100), batches[0].scissor);
        Assert.False(batches[0].stencil.enabled);
    }

    /// <summary>
    /// Each change touches one part of the draw state. Reading r.material is enough for the first:
    /// the getter gives the renderer its own copy, which no longer matches the shared material.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>> StateChanges => new()
    {
        { "own material copy", r => _ = r.material },
        { "clip rectangle", r => r.clipRect = new Rect(-2f, -1f, 4f, 2f) },
        { "stencil", r => r.stencil = new StencilState(1, CompareFunction.Equal, StencilOp.Keep) },
        { "other shared material", r => r.sharedMaterial = new Material(Shader.Find("UI/Default")!) },
    };

    [Theory]
    [MemberData(nameof(StateChanges))]
    public void A_different_draw_state_in_the_middle_splits_the_run(string what, Action<SpriteRenderer> change)
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("atlas", new Color32(255, 255, 255, 255)));
        var renderers = Enumerable.Range(0, 3).Select(i => scene.SpriteObject("R" + i, sprite, Vector3.zero)).ToArray();
        for (var i = 0; i < 3; i++) renderers[i].sortingOrder = i;
        // The three sprites must form one batch beforehand, or the split below would prove
        // nothing.
        Assert.Single(scene.Build().batches.ToArray());

        change(renderers[1]);
        var list = scene.Build();
        Assert.True(list.batches.Length == 3, what);
        Assert.Equal([6, 6, 6], list.batches.ToArray().Select(b => b.indexCount));
    }

    [Fact]
    public void Clip_rectangle_becomes_a_scissor_box_in_target_pixels()
    {
        using var scene = new RenderScene(200, 100);
        scene.Ortho(new Vector3(0f, 0f, -10f)); // 10 pixels per unit, origin at pixel (100, 50)
        var r = scene.Tagged("S", Vector3.zero);
        r.clipRect = new Rect(-2f, -1f, 4f, 2f);
        var batch = scene.Build().batches[0];
        Assert.True(batch.hasClip);
        Assert.Equal(new Rect(-2f, -1f, 4f, 2f), batch.clipRect);
        // The left edge is 100 - 2 × 10 = 80 and the bottom 50 - 1 × 10 = 40; the size is 4 × 10
        // by 2 × 10 pixels.
        Assert.Equal(new PixelRect(80, 40, 40, 20), batch.scissor);

        // It starts at pixel (150, 50) and would be 1000 pixels wide and high; only 50 by 50
        // remain inside the 200×100 target.
        r.clipRect = new Rect(5f, 0f, 100f, 100f); // cut to the viewport
        Assert.Equal(new PixelRect(150, 50, 50, 50), scene.Build().batches[0].scissor);
    }

    [Fact]
    public void Batches_never_span_passes()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f), name: "A");
        // Both cameras see the same sprite, so the two items are neighbours with equal state and
        // only the pass boundary keeps them apart. batchStart counts through the whole list, so
        // the second pass begins at 1.
        scene.Ortho(new Vector3(0f, 0f, -10f), name: "B", depth: 1f);
        scene.Tagged("S", Vector3.zero);
        var list = scene.Build();
        Assert.Equal(2, list.batches.Length);
        Assert.Equal((0, 1), (list.passes[0].batchStart, list.passes[0].batchCount));
        Assert.Equal((1, 1), (list.passes[1].batchStart, list.passes[1].batchCount));
    }
}
