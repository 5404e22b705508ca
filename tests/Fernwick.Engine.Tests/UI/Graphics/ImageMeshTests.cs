/*
 * Checks the geometry that images generate, by comparing vertex positions, texture coordinates and
 * vertex counts with values worked out by hand. Built makes a canvas with one image, applies the
 * options and builds the scene; the tests then read the mesh the image keeps. Several tests change
 * the same image afterwards and build again, since the mesh follows the properties only after a
 * build. Layout sizes are read straight from the properties instead, and a raw image is assembled
 * by hand because Built makes only sprite images.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI.Graphics;

public class ImageMeshTests
{
    /// <summary>A 40 × 20 image (centred pivot: x −20..20, y −10..10) of a 10 × 10 sprite at 100 pixels per unit (one texel per canvas unit).</summary>
    static Image Built(UIScene scene, ImageType type, Vector4 border = default, Vector2? size = null, Action<Image>? setup = null)
    {
        var canvas = scene.Canvas();
        var image = UIScene.Image("Image", canvas, Vector2.zero, size ?? new Vector2(40f, 20f));
        image.sprite = RenderScene.SpriteOf(RenderScene.Solid("tex", new Color32(255, 255, 255, 255), 10, 10), 100f, border);
        image.type = type;
        // Options go in before the build, so the first mesh already reflects them.
        setup?.Invoke(image);
        scene.Build();
        return image;
    }

    static Vector2[] Positions(Image image) => image.builtMesh.vertexList.Select(v => new Vector2(v.position.x, v.position.y)).ToArray();

    [Fact]
    public void Sliced_keeps_the_border_at_its_size_and_stretches_the_rest()
    {
        using var scene = new UIScene();
        // Border left 2, bottom 3, right 4, top 1.
        var image = Built(scene, ImageType.Sliced, new Vector4(2f, 3f, 4f, 1f));
        var p = Positions(image);
        // Nine cells with four vertices of their own: neighbours repeat the positions on their
        // common edges, hence the Distinct calls below.
        Assert.Equal(36, p.Length);
        // The inner edges are the outer ones moved in by the border: −20 + 2 and 20 − 4 across,
        // −10 + 3 and 10 − 1 upwards.
        Assert.Equal([-20f, -18f, 16f, 20f], p.Select(v => v.x).Distinct().Order());
        Assert.Equal([-10f, -7f, 9f, 10f], p.Select(v => v.y).Distinct().Order());
        var uv = image.builtMesh.vertexList.Select(v => v.uv0).ToArray();
        // The cuts in the texture are border texels over the sprite's 10: 2 / 10 and 1 − 4 / 10
        // across. Rounding absorbs the float error of such sums.
        Assert.Equal([0f, 0.2f, 0.6f, 1f], uv.Select(v => v.x).Distinct().Order().Select(x => MathF.Round(x, 4)));
        Assert.Equal([0f, 0.3f, 0.9f, 1f], uv.Select(v => v.y).Distinct().Order().Select(x => MathF.Round(x, 4)));
        // The first cell is the bottom-left corner: rectangle and texels match one to one.
        Assert.Equal([new(-20f, -10f), new(-20f, -7f), new(-18f, -7f), new(-18f, -10f)], p[..4]);
        // The centre cell (the fifth) covers the middle.
        Assert.Equal([new(-18f, -7f), new(-18f, 9f), new(16f, 9f), new(16f, -7f)], p[16..20]);
    }

    [Fact]
    public void Sliced_options_change_the_cells()
    {
        using var scene = new UIScene();
        var noCentre = Built(scene, ImageType.Sliced, new Vector4(2f, 3f, 4f, 1f), setup: i => i.fillCenter = false);
        // Eight cells remain around the hole, 8 × 4 vertices.
        Assert.Equal(32, noCentre.builtMesh.currentVertCount);

        // Twice the pixels per unit: the border is half as wide.
        noCentre.fillCenter = true;
        noCentre.pixelsPerUnitMultiplier = 2f;
        scene.Build();
        Assert.Equal([-20f, -19f, 18f, 20f], Positions(noCentre).Select(v => v.x).Distinct().Order());

        // A rectangle smaller than the border shrinks the border in proportion.
        noCentre.pixelsPerUnitMultiplier = 1f;
        noCentre.rectTransform.sizeDelta = new Vector2(3f, 20f);
        scene.Build();
        var xs = Positions(noCentre).Select(v => v.x).Distinct().Order().ToArray();
        // Left 2 and right 4 need 6 units but only 3 exist, so they shrink to 1 and 2. The inner
        // edges then meet at −0.5, which leaves three distinct x values instead of four.
        Assert.Equal([-1.5f, -0.5f, 1.5f], xs);

        // Without a border a sliced image draws simple.
        var plain = Built(scene, ImageType.Sliced);
        Assert.Equal(4, plain.builtMesh.currentVertCount);
    }

    /// <summary>
    /// In the third case the border leaves 22 × 16 for tiles of 6, and a partial tile counts as a
    /// quad: 22 / 6 gives 4 columns, 16 / 6 gives 3 rows. Centre 12, edges 14 and corners 4 make
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(25f, 20f, 0f, 6)]    // tiles of 10: three columns (the last one half), two rows
    [InlineData(10f, 10f, 0f, 1)]
    [InlineData(26f, 20f, 2f, 30)]   // inner tile 6: centre 4 × 3, edges 4 + 4 + 3 + 3, corners 4
    public void Tiled_repeats_the_sprite(float width, float height, float border, int quads)
    {
        using var scene = new UIScene();
        var image = Built(scene, ImageType.Tiled, new Vector4(border, border, border, border), new Vector2(width, height));
        Assert.Equal(quads * 4, image.builtMesh.currentVertCount);
    }

    [Fact]
    public void The_last_tile_shows_only_the_part_that_fits()
    {
        using var scene = new UIScene();
        var image = Built(scene, ImageType.Tiled, size: new Vector2(25f, 10f));
        // A centred width of 25 starts at −12.5, so the tiles begin at −12.5, −2.5 and 7.5.
        // Skipping two quads of four vertices reaches the third, whose 5 units show half of the
        // sprite.
        var last = image.builtMesh.vertexList.Skip(8).Take(4).ToArray();
        Assert.Equal([7.5f, 12.5f], last.Select(v => v.position.x).Distinct().Order());
        Assert.Equal([0f, 0.5f], last.Select(v => v.uv0.x).Distinct().Order());
    }

    /// <summary>
    /// Each sector the fill enters gives one quad, and an amount of 0 gives none. Radial360 has
    /// four sectors, Radial180 two and Radial90 one: 0.6 of the full circle is 2.4 sectors, so
    /// three quads and 12 vertices.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0f, 0)]
    [InlineData(FillMethod.Radial360, 0.25f, 4)]
    [InlineData(FillMethod.Radial360, 0.5f, 8)]
    [InlineData(FillMethod.Radial360, 0.6f, 12)]
    [InlineData(FillMethod.Radial360, 1f, 16)]
    [InlineData(FillMethod.Radial180, 0f, 0)]
    [InlineData(FillMethod.Radial180, 0.25f, 4)]
    [InlineData(FillMethod.Radial180, 0.5f, 4)]
    [InlineData(FillMethod.Radial180, 1f, 8)]
    [InlineData(FillMethod.Radial90, 0f, 0)]
    [InlineData(FillMethod.Radial90, 0.25f, 4)]
    [InlineData(FillMethod.Radial90, 1f, 4)]
    [InlineData(FillMethod.Horizontal, 0f, 0)]
    [InlineData(FillMethod.Horizontal, 0.5f, 4)]
    public void Filled_vertex_counts(FillMethod method, float amount, int vertices)
    {
        using var scene = new UIScene();
        var image = Built(scene, ImageType.Filled, setup: i => { i.fillMethod = method; i.fillAmount = amount; });
        Assert.Equal(vertices, image.builtMesh.currentVertCount);
    }

    [Fact]
    public void A_quarter_of_a_radial_fill_from_the_bottom_covers_the_lower_right_quarter()
    {
        using var scene = new UIScene();
        var ccw = Built(scene, ImageType.Filled, setup: i => { i.fillMethod = FillMethod.Radial360; i.fillAmount = 0.25f; i.fillOrigin = 0; i.fillClockwise = false; });
        // The quad starts at the image's centre, then runs to the bottom middle where the sweep
        // begins. Counter-clockwise from there leads to the right, clockwise to the left.
        Assert.Equal([new(0f, 0f), new(0f, -10f), new(20f, -10f), new(20f, 0f)], Positions(ccw));
        ccw.fillClockwise = true;
        scene.Build();
        Assert.Equal([new(0f, 0f), new(0f, -10f), new(-20f, -10f), new(-20f, 0f)], Positions(ccw));
        // An eighth is a triangle: its last vertex repeats.
        ccw.fillAmount = 0.125f;
        scene.Build();
        var p = Positions(ccw);
        Assert.Equal(p[2], p[3]);
        // Half a quadrant ends exactly on its corner although the quadrant is 20 wide and 10 high;
        // a true 45° ray would leave the bottom edge at x −10. The sweep is therefore measured in
        // proportion to the rectangle, not as a real angle.
        Assert.Equal(new Vector2(-20f, -10f), p[2]);
    }

    [Fact]
    public void A_horizontal_fill_cuts_rectangle_and_texels_from_its_origin()
    {
        using var scene = new UIScene();
        var image = Built(scene, ImageType.Filled, setup: i => { i.fillMethod = FillMethod.Horizontal; i.fillAmount = 0.25f; });
        // A quarter of the 40 units is 10, kept at the left end for the default origin and at the
        // right end for origin 1. The texels are cut by the same share, so the sprite is not
        // squeezed.
        Assert.Equal([-20f, -10f], Positions(image).Select(v => v.x).Distinct().Order());
        Assert.Equal([0f, 0.25f], image.builtMesh.vertexList.Select(v => v.uv0.x).Distinct().Order());
        image.fillOrigin = 1;
        scene.Build();
        Assert.Equal([10f, 20f], Positions(image).Select(v => v.x).Distinct().Order());
        Assert.Equal([0.75f, 1f], image.builtMesh.vertexList.Select(v => v.uv0.x).Distinct().Order());
    }

    [Fact]
    public void Layout_sizes_are_the_sprite_in_canvas_units_and_the_border_as_minimum()
    {
        using var scene = new UIScene();
        var sliced = Built(scene, ImageType.Sliced, new Vector4(2f, 3f, 4f, 1f));
        ILayoutElement e = sliced;
        // The minimum is the sum of opposite borders, 2 + 4 and 3 + 1. These sizes follow the type
        // and the sprite at once, with no build in between.
        Assert.Equal((6f, 4f, 10f, 10f), (e.minWidth, e.minHeight, e.preferredWidth, e.preferredHeight));
        sliced.type = ImageType.Simple;
        Assert.Equal((0f, 0f, 10f, 10f), (e.minWidth, e.minHeight, e.preferredWidth, e.preferredHeight));
        // Half the pixels per unit doubles the size: 10 texels × 100 / 50 = 20 canvas units.
        sliced.sprite = RenderScene.SpriteOf(RenderScene.Solid("tex", new Color32(255, 255, 255, 255), 10, 10), 50f);
        Assert.Equal((20f, 20f), (e.preferredWidth, e.preferredHeight));
        sliced.SetNativeSize();
        Assert.Equal(new Vector2(20f, 20f), sliced.rectTransform.rect.size);
        sliced.sprite = null;
        Assert.Equal(0f, e.preferredWidth);
    }

    [Fact]
    public void A_raw_image_draws_its_texture_over_the_uv_rectangle()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var raw = new SceneObject("Raw").AddComponent<RawImage>();
        raw.transform.SetParent(canvas.transform, false);
        raw.rectTransform.sizeDelta = new Vector2(40f, 20f);
        raw.texture = RenderScene.Solid("photo", new Color32(255, 255, 255, 255), 8, 4);
        raw.uvRect = new Rect(0.25f, 0f, 0.5f, 1f);
        var list = scene.Build();
        Assert.Equal(["photo"], UIScene.Textures(list, list.passes[^1]));
        Assert.Equal([0.25f, 0.75f], raw.builtMesh.vertexList.Select(v => v.uv0.x).Distinct().Order());
        raw.SetNativeSize();
        // The native size counts only the texels inside the uv rectangle: 8 × 0.5 by 4 × 1.
        Assert.Equal(new Vector2(4f, 4f), raw.rectTransform.sizeDelta);
    }
}
