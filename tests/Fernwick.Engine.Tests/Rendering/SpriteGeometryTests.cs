/*
 * Checks the vertices, texture coordinates and indices that a SpriteRenderer adds to the draw list
 * in its simple, sliced and tiled modes, and which material it draws with. The geometry tests get
 * a scene with one sprite from OneSprite, set the renderer's mode and size, build, and compare the
 * result with numbers worked out from texels, pixels per unit and pivot. Grid reduces a list to
 * its distinct lines, so a sliced or tiled layout can be compared without regard to vertex order.
 * The last two tests cover who owns a material once a renderer has its own copy or is itself
 * copied.
 */
using Fernwick.Engine.Tests.MathTypes;

namespace Fernwick.Engine.Tests.Rendering;

public class SpriteGeometryTests
{
    /// <summary>
    /// The caller takes over the scene and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    static (RenderScene scene, SpriteRenderer renderer) OneSprite(Sprite sprite, Vector3 position = default)
    {
        var scene = new RenderScene();
        // Size 50 shows 100 units in height, enough to keep the largest sprite here, 50×50 units,
        // from being culled.
        scene.Ortho(new Vector3(0f, 0f, -10f), size: 50f);
        return (scene, scene.SpriteObject("S", sprite, position));
    }

    /// <summary>The distinct x and y grid lines and u and v texture lines of a batch's vertices, sorted.</summary>
    static (float[] xs, float[] ys, float[] us, float[] vs) Grid(DrawList list)
    {
        var v = list.vertices.ToArray();
        // Rounding to four places merges lines that differ only by float error and lets thirds be
        // written as 0.6667.
        float[] Distinct(Func<DrawVertex, float> f) => v.Select(f).Select(x => MathF.Round(x, 4)).Distinct().Order().ToArray();
        return (Distinct(p => p.position.x), Distinct(p => p.position.y), Distinct(p => p.uv.x), Distinct(p => p.uv.y));
    }

    [Fact]
    public void Simple_sprite_is_one_quad_around_its_pivot_in_world_space()
    {
        // 40×20 texels at 10 per unit = 4×2 units; pivot at the bottom-left quarter point.
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 40, 20), pivot: new Vector2(0.25f, 0.5f));
        var (scene, renderer) = OneSprite(sprite, new Vector3(10f, 20f, 3f));
        using var _ = scene;
        // The pivot puts local x at -1 to 3 and y at -1 to 1. Scaling x by 2 gives -2 to 6, and
        // the position then moves the quad to x 8 to 16 and y 19 to 21.
        renderer.transform.localScale = new Vector3(2f, 1f, 1f);
        renderer.color = new Color(1f, 0f, 0f, 0.5f);

        var list = scene.Build();
        Assert.Equal([0, 1, 2, 0, 2, 3], list.indices.ToArray());
        var v = list.vertices.ToArray();
        Assert.Equal(new Vector3(8f, 19f, 3f), v[0].position);
        Assert.Equal(new Vector3(16f, 19f, 3f), v[1].position);
        Assert.Equal(new Vector3(16f, 21f, 3f), v[2].position);
        Assert.Equal(new Vector3(8f, 21f, 3f), v[3].position);
        Assert.Equal([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)], v.Select(x => x.uv));
        // Alpha 0.5 is 127.5 of 255 and rounds up to 128.
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 128), x.color));

        var bounds = renderer.bounds;
        Assert.Equal(new Vector3(12f, 20f, 3f), bounds.center);
        Assert.Equal(new Vector3(8f, 2f, 0f), bounds.size);
    }

    [Fact]
    public void Flipping_mirrors_about_the_pivot_and_rotation_turns_the_quad()
    {
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 40, 20), pivot: new Vector2(0.25f, 0.5f));
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.flipX = true;
        var v = scene.Build().vertices.ToArray();
        // Negating local x turns -1 to 3 into 1 to -3. The vertices keep their order and texture
        // coordinates, so vertex 0 is now on the right and the picture is mirrored.
        Assert.Equal(new Vector3(1f, -1f, 0f), v[0].position);
        Assert.Equal(new Vector3(-3f, -1f, 0f), v[1].position);
        Assert.Equal(new Vector2(0f, 0f), v[0].uv);
        Assert.Equal(new Vector3(-1f, 0f, 0f), renderer.bounds.center);

        renderer.flipX = false;
        // A quarter turn maps (x, y) to (-y, x), so the corner (3, -1) lands on (1, 3). The
        // comparison allows a tolerance because the rotation goes through floating-point
        // trigonometry.
        renderer.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        v = scene.Build().vertices.ToArray();
        MathAssert.Near(new Vector3(1f, -1f, 0f), v[0].position);
        MathAssert.Near(new Vector3(1f, 3f, 0f), v[1].position);
    }

    [Fact]
    public void Sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        // 30×30 texels of a 60×30 texture, 10 per unit; borders 10 texels (1 unit) left and right, 5 bottom, 10 top.
        var texture = RenderScene.Solid("t", new Color32(255, 255, 255, 255), 60, 30);
        // The border is given as left, bottom, right, top. The unequal 5 and 10 would show a swap
        // of bottom and top.
        var sprite = Sprite.CreateChecked(texture, new Rect(30, 0, 30, 30), new Vector2(0.5f, 0.5f), 10f, new Vector4(10, 5, 10, 10));
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.drawMode = SpriteDrawMode.Sliced;
        renderer.size = new Vector2(6f, 4f);

        var list = scene.Build();
        // Neighbouring slices share vertices: a 4×4 grid gives 16, and nine quads of six indices
        // give 54.
        Assert.Equal(16, list.vertices.Length);
        Assert.Equal(54, list.indices.Length);
        var (xs, ys, us, vs) = Grid(list);
        Assert.Equal([-3f, -2f, 2f, 3f], xs);
        Assert.Equal([-2f, -1.5f, 1f, 2f], ys);
        // Coordinates are relative to the whole 60-texel texture, not to the sprite's rectangle:
        // texels 30, 40, 50 and 60 divided by 60.
        Assert.Equal([0.5f, 0.6667f, 0.8333f, 1f], us);
        Assert.Equal([0f, 0.1667f, 0.6667f, 1f], vs);
        // The centre slice spans the inner rectangle exactly.
        var centre = RenderScene.BatchVertices(list, list.batches[0]).Skip(4 * 6).Take(6).ToArray();
        Assert.Equal(new Vector3(-2f, -1.5f, 0f), centre[0].position);
        Assert.Equal(new Vector3(2f, 1f, 0f), centre[2].position);
        Assert.Equal(new Vector3(6f, 4f, 0f), renderer.bounds.size);
    }

    [Theory]
    [InlineData(1f, 1f, new[] { -0.5f, 0f, 0.5f }, new[] { -0.5f, 0f, 0.5f })] // borders shrink evenly to fit
    [InlineData(0f, 0f, new[] { -1.5f, -0.5f, 0.5f, 1.5f }, new[] { -1.5f, -0.5f, 0.5f, 1.5f })] // no size: the sprite's own
    public void Sliced_sprite_smaller_than_its_borders(float w, float h, float[] xs, float[] ys)
    {
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 30, 30), border: new Vector4(10, 10, 10, 10));
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.drawMode = SpriteDrawMode.Sliced;
        renderer.size = new Vector2(w, h);
        var grid = Grid(scene.Build());
        // Two borders of 1 unit need 2 units but have 1, so both shrink to 0.5 and meet at 0. The
        // two middle lines coincide, and Grid reports them once.
        Assert.Equal(xs, grid.xs);
        Assert.Equal(ys, grid.ys);
    }

    [Fact]
    public void Tiled_sprite_repeats_at_its_size_and_cuts_the_last_tile()
    {
        // 20×20 texels at 10 per unit: 2×2-unit tiles over a 5×2 area, pivot bottom-left.
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 20, 20), pivot: Vector2.zero);
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.drawMode = SpriteDrawMode.Tiled;
        renderer.size = new Vector2(5f, 2f);

        var list = scene.Build();
        // Unlike slices, tiles share no vertices, because neighbours need different texture
        // coordinates at their common edge. Four per quad is also what lets Chunk split the list.
        Assert.Equal(12, list.vertices.Length); // three quads
        var quads = list.vertices.ToArray().Chunk(4).ToArray();
        Assert.Equal([(0f, 2f), (2f, 4f), (4f, 5f)], quads.Select(q => (q[0].position.x, q[1].position.x)));
        // The last column is 1 unit wide, half a tile, so its texture coordinate stops at 0.5 and
        // the picture is cut instead of squeezed.
        Assert.Equal([(0f, 1f), (0f, 1f), (0f, 0.5f)], quads.Select(q => (q[0].uv.x, q[1].uv.x)));
        Assert.All(quads, q => Assert.Equal((0f, 2f), (q[0].position.y, q[2].position.y)));
    }

    [Fact]
    public void Tiled_sprite_with_a_border_tiles_only_the_middle()
    {
        // 30×30 texels, 10-texel border: corners 1 unit, middle tile 1 unit, area 4.5×3.
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 30, 30), border: new Vector4(10, 10, 10, 10), pivot: Vector2.zero);
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.drawMode = SpriteDrawMode.Tiled;
        renderer.size = new Vector2(4.5f, 3f);

        var list = scene.Build();
        // Columns: border, 1, 1, 0.5, border; rows: border, 1, border.
        Assert.Equal(5 * 3 * 4, list.vertices.Length);
        var (xs, ys, _, _) = Grid(list);
        // The borders take 1 unit at both ends, which leaves 2.5 units of middle: two full tiles
        // and a half one ending at 3.5.
        Assert.Equal([0f, 1f, 2f, 3f, 3.5f, 4.5f], xs);
        Assert.Equal([0f, 1f, 2f, 3f], ys);
    }

    [Fact]
    public void Tiled_sprite_caps_the_tile_count()
    {
        var sprite = RenderScene.SpriteOf(RenderScene.Solid("t", new Color32(255, 255, 255, 255), 1, 1), pixelsPerUnit: 100f);
        var (scene, renderer) = OneSprite(sprite);
        using var _ = scene;
        renderer.drawMode = SpriteDrawMode.Tiled;
        renderer.size = new Vector2(50f, 50f); // 5000 × 5000 tiles of 0.01 units asked for
        var list = scene.Build();
        // The full count would be 25 million quads. The cap must not shrink the covered area,
        // which is why the outer edges are checked as well.
        Assert.InRange(list.vertices.Length / 4, 1, 4096);
        var (xs, _, _, _) = Grid(list);
        Assert.Equal(-25f, xs[0]);
        Assert.Equal(25f, xs[^1]);
    }

    [Fact]
    public void Sprite_renderer_draws_with_the_shared_default_material_until_given_its_own()
    {
        using var scene = new RenderScene();
        var a = scene.Tagged("A", Vector3.zero);
        var b = scene.Tagged("B", Vector3.zero);
        Assert.Same(a.sharedMaterial, b.sharedMaterial);
        Assert.Equal("Sprites/Default", a.sharedMaterial.shader.name);

        // Reading material makes a copy on first use and sets it as the renderer's sharedMaterial,
        // so changes to it no longer reach other renderers.
        var own = a.material;
        Assert.NotSame(b.sharedMaterial, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.EndsWith("(Instance)", own.name);
        own.color = Color.green;
        Assert.Equal(Color.white, b.sharedMaterial.color);

        // The renderer owns its copy and takes it along when destroyed; the default material stays
        // alive for the others.
        EngineObject.DestroyImmediate(a.sceneObject);
        Assert.False(own.IsAlive);
        Assert.True(b.sharedMaterial.IsAlive);
    }

    [Fact]
    public void Copies_keep_the_renderer_state_and_get_their_own_material_copies()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var original = scene.Tagged("A", new Vector3(1f, 0f, 0f), order: 3);
        original.color = Color.red;
        original.flipY = true;
        // Gives the original a material of its own, so the copy below has an owned material to
        // duplicate and not just the shared default.
        original.material.color = Color.green;

        var copy = EngineObject.Instantiate(original);
        Assert.Same(original.sprite, copy.sprite);
        Assert.Equal((Color.red, true, 3), (copy.color, copy.flipY, copy.sortingOrder));
        Assert.NotSame(original.sharedMaterial, copy.sharedMaterial);
        Assert.Same(copy.sharedMaterial, copy.material); // already its own
        Assert.Equal(Color.green, copy.sharedMaterial.color);

        // If both renderers shared one owned material, destroying the original would leave the
        // copy with a dead one.
        EngineObject.DestroyImmediate(original.sceneObject);
        Assert.True(copy.sharedMaterial.IsAlive);
        var list = scene.Build();
        Assert.Single(list.batches.ToArray());
        Assert.Same(copy.sharedMaterial, list.batches[0].material);
        // The vertices carry the renderer's red and not the material's green, so the two colours
        // reach the backend separately.
        Assert.Equal(new Color32(255, 0, 0, 255), list.vertices[0].color);
    }
}
