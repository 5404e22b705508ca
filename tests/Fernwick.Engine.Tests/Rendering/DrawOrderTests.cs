/*
 * Builds small scenes through RenderScene and checks what the draw list holds: the order of its
 * batches, the order and set-up of its camera passes, and which renderers are left out. A test
 * places cameras and sprites, calls Build, then reads the list, or the isVisible flag that Build
 * has updated on the renderers. Sprites made with Tagged have their own texture named after the
 * object, so they cannot merge and the batch texture names spell out the draw order. Distances are
 * measured from the camera, which mostly stands at z -10 and looks towards larger z.
 */
namespace Fernwick.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Items_sort_by_layer_then_order_then_distance_with_ties_in_creation_order()
    {
        using var scene = new RenderScene();
        // Default is put in the middle, so one named layer has to draw before it and one after it.
        SortingLayers.Define("Back", SortingLayers.DefaultName, "Front");
        scene.Ortho(new Vector3(0f, 0f, -10f));
        // Made in a scrambled order on purpose; names tell the expected place.
        scene.Tagged("F1", new Vector3(0f, 0f, 5f), "Front", order: -10);
        scene.Tagged("D4tieA", new Vector3(1f, 0f, 0f), order: 2);
        // Order 100 is the highest in the scene, yet the item draws first, because the layer is
        // compared before the order.
        scene.Tagged("B1", new Vector3(0f, 0f, -5f), "Back", order: 100);
        scene.Tagged("D2far", new Vector3(0f, 0f, 3f), order: 1);
        scene.Tagged("D3near", new Vector3(0f, 0f, -3f), order: 1);
        // At z -9 this is the item nearest the camera (distance 1), so by distance alone it would
        // draw last in its layer; order -1 puts it ahead of the order 1 pair.
        scene.Tagged("D1", new Vector3(0f, 0f, -9f), order: -1);
        // Same layer, order and distance as D4tieA, which was made earlier, so only creation order
        // can separate the two.
        scene.Tagged("D5tieB", new Vector3(-1f, 0f, 0f), order: 2);
        scene.Tagged("U1", new Vector3(0f, 0f, 0f), "NoSuchLayer", order: 3); // unknown layers sort like Default

        // Within order 1 the farther item comes first: D2far is 13 units from the camera and
        // D3near is 7.
        Assert.Equal(["B1", "D1", "D2far", "D3near", "D4tieA", "D5tieB", "U1", "F1"], RenderScene.BatchTextures(scene.Build()));
    }

    [Fact]
    public void Depth_from_map_height_draws_higher_sprites_first()
    {
        // Map sprites get z from their height (higher on the map = larger z = farther): drawn first.
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        // Layer and order are equal for all three sprites, so only z decides. The distances are
        // 10.25, 13.25 and 11.25 in creation order, which is not the expected draw order.
        scene.Tagged("Low", new Vector3(0f, -1f, 0.25f));
        scene.Tagged("High", new Vector3(0f, 2f, 3.25f));
        scene.Tagged("Middle", new Vector3(0f, 1f, 1.25f));
        Assert.Equal(["High", "Middle", "Low"], RenderScene.BatchTextures(scene.Build()));
    }

    [Fact]
    public void Cameras_draw_by_depth_with_render_texture_cameras_first()
    {
        using var scene = new RenderScene();
        var front = scene.Ortho(new Vector3(0f, 0f, -10f), name: "Front", depth: 2f);
        var back = scene.Ortho(new Vector3(0f, 0f, -10f), name: "Back", depth: -1f);
        var capture = scene.Ortho(new Vector3(0f, 0f, -10f), name: "Capture", depth: 10f);
        // A target texture moves this camera to the front although its depth of 10 is the highest;
        // among the two screen cameras, -1 draws before 2.
        capture.targetTexture = new RenderTexture(32, 16);
        back.clearFlags = ClearFlags.Depth;
        back.backgroundColor = Color.red;

        var list = scene.Build();
        Assert.Equal(["Capture", "Back", "Front"], list.passes.ToArray().Select(p => p.camera!.name));
        var first = list.passes[0];
        Assert.Same(capture.targetTexture, first.target);
        // A pass with a target takes its size and viewport from the texture, not from the 200×100
        // screen.
        Assert.Equal((32, 16), (first.targetWidth, first.targetHeight));
        Assert.Equal(new PixelRect(0, 0, 32, 16), first.viewport);
        var second = list.passes[1];
        Assert.Null(second.target);
        Assert.Equal(new PixelRect(0, 0, 200, 100), second.viewport);
        Assert.Equal(ClearFlags.Depth, second.clearFlags);
        Assert.Equal(Color.red, second.backgroundColor);
        // The product is not commutative: projection has to stand on the left of the
        // world-to-camera matrix.
        Assert.Equal(back.projectionMatrix * back.worldToCameraMatrix, second.viewProjection);
        _ = front;
    }

    /// <summary>
    /// Half the view height is the orthographic size 5, and the 200×100 screen doubles that to 10
    /// across. A sprite reaches 0.5 from its centre: at x 10.4 its left edge is at 9.9 and still
    /// inside, at x -10.5 its right edge lies exactly on -10 and counts as inside, and at y 5.6 its
    /// bottom edge is at 5.1 and outside.
    /// </summary>
    public static TheoryData<string, Vector3, bool> CullCases => new()
    {
        // The camera sees x -10..10, y -5..5; sprites are 1 unit wide (centred).
        { "centre", new Vector3(0f, 0f, 0f), true },
        { "straddling the right edge", new Vector3(10.4f, 0f, 0f), true },
        { "touching the left edge", new Vector3(-10.5f, 0f, 0f), true },
        { "just past the top", new Vector3(0f, 5.6f, 0f), false },
        { "far right", new Vector3(40f, 0f, 0f), false },
        { "behind the camera", new Vector3(0f, 0f, -20f), false },
        { "beyond the far plane", new Vector3(0f, 0f, 2000f), false },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Orthographic_view_culls_what_lies_outside_it(string what, Vector3 position, bool drawn)
    {
        using var scene = new RenderScene(200, 100);
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var sprite = scene.Tagged("S", position);
        var list = scene.Build();
        Assert.True(drawn == (list.batches.Length == 1), what);
        // Build sets isVisible, so it must be read after the build and has to agree with what was
        // drawn: one quad of four vertices, or nothing.
        Assert.Equal(drawn, sprite.isVisible);
        Assert.Equal(drawn ? 4 : 0, list.vertices.Length);
    }

    [Fact]
    public void Perspective_frustum_culls_outside_the_field_of_view()
    {
        using var scene = new RenderScene(200, 100);
        // The 90 degrees are vertical: half the height at distance 10 is 10 × tan 45° = 10, and
        // the 2:1 screen makes the width 20. The sprite at x 15 would be culled if the angle were
        // horizontal.
        scene.Perspective(Vector3.zero, Quaternion.identity, 90f);
        // At distance 10 the view reaches 10 up and 20 across.
        var inside = scene.Tagged("In", new Vector3(15f, 5f, 10f));
        // Its lower edge is at 11.5, above the reach of 10, so no part of it is in view.
        var outside = scene.Tagged("Out", new Vector3(0f, 12f, 10f));
        var behind = scene.Tagged("Behind", new Vector3(0f, 0f, -5f));
        Assert.Equal(["In"], RenderScene.BatchTextures(scene.Build()));
        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
        Assert.False(behind.isVisible);
    }

    [Fact]
    public void Culling_mask_disabled_renderers_and_inactive_objects_leave_items_out()
    {
        using var scene = new RenderScene();
        var camera = scene.Ortho(new Vector3(0f, 0f, -10f));
        // Clears the single bit of the UI layer and leaves the other layers visible to this
        // camera.
        camera.cullingMask = ~(1 << Layers.UI);
        var ui = scene.Tagged("UI", Vector3.zero);
        ui.sceneObject.layer = Layers.UI;
        var off = scene.Tagged("Off", Vector3.zero);
        off.enabled = false;
        var hidden = scene.Tagged("Hidden", Vector3.zero);
        hidden.sceneObject.SetActive(false);
        scene.Tagged("Shown", Vector3.zero);
        // A renderer without a sprite has nothing to draw, so it must stay out of the list and
        // report itself as not visible.
        var empty = new SceneObject("Empty").AddComponent<SpriteRenderer>();

        Assert.Equal(["Shown"], RenderScene.BatchTextures(scene.Build()));
        Assert.False(empty.isVisible);

        off.enabled = true;
        hidden.sceneObject.SetActive(true);
        // -1 has all bits set, so the UI layer is drawn again.
        camera.cullingMask = -1;
        // The four tie on layer, order and distance. They come back in creation order, not in the
        // order in which they were switched on again.
        Assert.Equal(["UI", "Off", "Hidden", "Shown"], RenderScene.BatchTextures(scene.Build()));
    }

    [Fact]
    public void Cameras_without_a_view_draw_nothing()
    {
        using var scene = new RenderScene();
        var flat = scene.Ortho(Vector3.zero, size: 0f);
        var squeezed = scene.Ortho(Vector3.zero);
        // A viewport of zero width leaves no area to draw to, so the camera gets no pass.
        squeezed.rect = new Rect(0.5f, 0f, 0f, 1f);
        var destroyedTarget = scene.Ortho(Vector3.zero);
        destroyedTarget.targetTexture = new RenderTexture(8, 8);
        // Destroyed at once, so the camera already holds a dead texture when the list is built.
        EngineObject.DestroyImmediate(destroyedTarget.targetTexture);
        // Lies 10 units in front of the cameras, so an empty view is not just the result of an
        // empty scene.
        scene.Tagged("S", new Vector3(0f, 0f, 10f));

        var list = scene.Build();
        Assert.Equal(1, list.passes.Length); // the camera whose texture died draws to the screen
        Assert.Same(destroyedTarget, list.passes[0].camera);
        Assert.Null(list.passes[0].target);
        // With size 0 a projection would need a division by zero; the camera answers with identity
        // instead.
        Assert.Equal(Matrix4x4.identity, flat.projectionMatrix);
        _ = squeezed;
    }
}
