/*
 * Builds small UI scenes and checks the draw list that comes out. A test sets up canvases and
 * images in a UIScene, calls Build, and follows the list from a pass to its batches, from a batch
 * to its range of indices, and from an index to a vertex. State changed after a build shows only
 * in the next one, so tests call Build again after each change. With a camera in the scene,
 * overlay canvases get a pass of their own after the camera's; with no camera, the overlay pass is
 * the first.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI;

public class CanvasDrawTests
{
    [Fact]
    public void An_overlay_canvas_draws_its_image_last_in_screen_pixels()
    {
        using var scene = new UIScene(200, 100);
        scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var canvas = scene.Canvas();
        var texture = RenderScene.Solid("tex", new Color32(255, 255, 255, 255));
        var image = UIScene.Image("Image", canvas, new Vector2(30f, 0f), new Vector2(20f, 10f), texture);
        image.color = new Color(1f, 0f, 0f, 1f);

        var list = scene.Build();
        // One pass for the camera and one for the overlay.
        Assert.Equal(2, list.passes.Length);
        var overlay = list.passes[1];
        Assert.Null(overlay.camera);
        // Only depth is cleared, so what the camera drew stays visible under the UI.
        Assert.Equal(ClearFlags.Depth, overlay.clearFlags);
        Assert.Equal(new PixelRect(0, 0, 200, 100), overlay.viewport);
        Assert.Equal(["tex"], UIScene.Textures(list, overlay));
        var batch = list.BatchesOf(overlay)[0];
        // A plain image is one quad: two triangles of three indices.
        Assert.Equal(6, batch.indexCount);
        Assert.Same(Graphic.defaultGraphicMaterial, batch.material);
        Assert.Equal(BuiltinShaders.UIDefault, batch.shaderName);
        // indexStart is a position in the list's shared index array, and the entry there is the
        // vertex number that Box and the colour check need.
        var first = list.indices[batch.indexStart];
        // The image is centred 30 right of the screen centre (100, 50), so at 20×10 it covers x
        // 120 to 140 and y 45 to 55.
        Assert.Equal((new Vector2(120f, 45f), new Vector2(140f, 55f)), UIScene.Box(list, first));
        // The image's colour travels in the vertices, which is why the batch can still use the
        // shared default material.
        Assert.Equal(new Color32(255, 0, 0, 255), list.vertices[first].color);
        // The overlay projection maps pixels to clip space.
        var clip = overlay.viewProjection * new Vector4(200f, 100f, 0f, 1f);
        // The top right pixel corner (200, 100) must land on the clip space corner (1, 1).
        Assert.Equal(1f, clip.x, 5);
        Assert.Equal(1f, clip.y, 5);
    }

    [Fact]
    public void Scale_factor_multiplies_canvas_units_into_pixels()
    {
        using var scene = new UIScene(400, 200);
        var canvas = scene.Canvas();
        canvas.scaleFactor = 2f;
        UIScene.Image("Image", canvas, new Vector2(10f, 0f), new Vector2(20f, 10f));
        var list = scene.Build();
        // The canvas measures 400 / 2 by 200 / 2 units.
        Assert.Equal(new Vector2(200f, 100f), canvas.rectTransform.rect.size);
        // In pixels the centre is 200 + 10 × 2 = 220 and the size 40×20, so x runs from 200 to 240
        // and y from 90 to 110.
        Assert.Equal((new Vector2(200f, 90f), new Vector2(240f, 110f)), UIScene.Box(list, 0));
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_batch_by_texture()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        // Both textures have the same colour on purpose: batches split by texture object, not by
        // content.
        var a = RenderScene.Solid("a", new Color32(255, 255, 255, 255));
        var b = RenderScene.Solid("b", new Color32(255, 255, 255, 255));
        var panel = UIScene.Image("Panel", canvas, Vector2.zero, new Vector2(100f, 50f), a);
        UIScene.Image("Child", panel, new Vector2(5f, 0f), new Vector2(10f, 10f), a);
        var last = UIScene.Image("Last", canvas, Vector2.zero, new Vector2(10f, 10f), b);
        UIScene.Image("Sibling", canvas, Vector2.zero, new Vector2(10f, 10f), a);

        var list = scene.Build();
        // Panel and Child are neighbours in draw order and share a batch of two quads, 12 indices.
        // Sibling also uses a, but joining it to them would draw it before Last, so it gets its
        // own batch.
        Assert.Equal(["a", "b", "a"], UIScene.Textures(list, list.passes[0]));
        Assert.Equal([12, 6, 6], list.batches.ToArray().Select(x => x.indexCount));
        // Depth numbers the canvas's graphics in draw order, with a parent before its children and
        // those before the parent's next sibling.
        Assert.Equal([0, 1, 2, 3], canvas.graphics.Select(g => g.depth));
        Assert.Equal(["Panel", "Child", "Last", "Sibling"], canvas.graphics.Select(g => g.name));

        // With Last drawn first, the three graphics that use a are neighbours and merge into one
        // batch.
        last.transform.SetAsFirstSibling();
        list = scene.Build();
        Assert.Equal(["b", "a"], UIScene.Textures(list, list.passes[0]));
    }

    [Fact]
    public void Canvases_sort_by_order_and_nested_canvases_with_their_own_sorting_draw_apart()
    {
        using var scene = new UIScene();
        // Top is made first but has the higher order, so drawing in creation order would fail the
        // test.
        var top = scene.Canvas("Top", sortingOrder: 10);
        var bottom = scene.Canvas("Bottom", sortingOrder: 0);
        var white = RenderScene.Solid("white", new Color32(255, 255, 255, 255));
        UIScene.Image("OnTop", top, Vector2.zero, new Vector2(10f, 10f), white);
        var nestedObject = new SceneObject("Nested");
        nestedObject.transform.SetParent(bottom.transform, false);
        var nested = nestedObject.AddComponent<Canvas>();
        UIScene.Image("InNested", nested, Vector2.zero, new Vector2(10f, 10f), RenderScene.Solid("nested", new Color32(255, 255, 255, 255)));
        UIScene.Image("InBottom", bottom, Vector2.zero, new Vector2(10f, 10f), RenderScene.Solid("bottom", new Color32(255, 255, 255, 255)));

        // Without its own sorting the nested canvas draws in its parent's hierarchy order.
        var list = scene.Build();
        // Nested comes before InBottom among the children of Bottom, so its image draws first; Top
        // follows with its higher order.
        Assert.Equal(["nested", "bottom", "white"], UIScene.Textures(list, list.passes[0]));
        Assert.Equal(0, nested.sortingOrder);
        Assert.False(nested.isRootCanvas);
        Assert.Same(bottom, nested.rootCanvas);

        // The nested canvas now sorts among all canvases by its own order: 0, 10, 20. That puts it
        // last, at renderOrder 2.
        nested.overrideSorting = true;
        nested.sortingOrder = 20;
        list = scene.Build();
        Assert.Equal(["bottom", "white", "nested"], UIScene.Textures(list, list.passes[0]));
        Assert.Equal(2, nested.renderOrder);
        Assert.Equal(["InBottom"], bottom.graphics.Select(g => g.name));
    }

    [Fact]
    public void Canvas_groups_fade_what_is_below_them()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var group = canvas.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var image = UIScene.Image("Image", canvas, Vector2.zero, new Vector2(10f, 10f));
        // This group sits on the image's own object and multiplies with the one on the canvas.
        var inner = image.sceneObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        var list = scene.Build();
        // 0.5 × 0.5 = 0.25, and 255 × 0.25 = 63.75 rounds to 64.
        Assert.Equal(64, list.vertices[0].color.a);
        Assert.Equal(0.25f, CanvasGroup.GetEffective(image).alpha);

        inner.ignoreParentGroups = true;
        list = scene.Build();
        // Only the inner 0.5 is left: 127.5 rounds to 128.
        Assert.Equal(128, list.vertices[0].color.a);

        group.alpha = 0f;
        inner.ignoreParentGroups = false;
        list = scene.Build();
        // A graphic faded to nothing adds no vertices at all, instead of transparent ones.
        Assert.Equal(0, list.vertices.Length);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_view_in_that_cameras_pass()
    {
        using var scene = new UIScene(200, 100);
        var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var canvas = scene.Canvas(mode: RenderMode.ScreenSpaceCamera);
        canvas.worldCamera = camera;
        // The camera stands at z -10, so a distance of 10 puts the canvas at z 0.
        canvas.planeDistance = 10f;
        UIScene.Image("Image", canvas, new Vector2(30f, 0f), new Vector2(20f, 10f));

        var list = scene.Build();
        // No overlay pass is added; the UI draws inside the camera's own pass.
        Assert.Single(list.passes.ToArray());
        Assert.Same(camera, list.passes[0].camera);
        var (min, max) = UIScene.Box(list, 0);
        // The camera shows 0.1 world units per pixel here, so the image at 20 to 40 pixels right
        // of the centre lies at x 2 to 4, and its height of 10 pixels becomes y -0.5 to 0.5.
        Assert.Equal(2f, min.x, 5);
        Assert.Equal(-0.5f, min.y, 5);
        Assert.Equal(4f, max.x, 5);
        Assert.Equal(0.5f, max.y, 5);
        Assert.Equal(0f, list.vertices[0].position.z, 5);
    }

    [Fact]
    public void A_world_canvas_draws_with_the_scene_by_sorting_order()
    {
        using var scene = new UIScene();
        scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        var sprite = scene.Render.SpriteObject("Sprite", RenderScene.SpriteOf(RenderScene.Solid("sprite", new Color32(255, 255, 255, 255))), Vector3.zero);
        sprite.sortingOrder = 5;
        var canvas = scene.Canvas(mode: RenderMode.WorldSpace, sortingOrder: 1);
        // A world canvas is sized by its own rectangle and not by the screen.
        canvas.rectTransform.sizeDelta = new Vector2(4f, 4f);
        UIScene.Image("Image", canvas, Vector2.zero, new Vector2(1f, 1f), RenderScene.Solid("ui", new Color32(255, 255, 255, 255)));

        var list = scene.Build();
        // Canvas and sprite share one sorting order: 1 draws before the sprite's 5, and 9 below
        // draws after it.
        Assert.Equal(["ui", "sprite"], UIScene.Textures(list, list.passes[0]));
        canvas.sortingOrder = 9;
        list = scene.Build();
        Assert.Equal(["sprite", "ui"], UIScene.Textures(list, list.passes[0]));
    }

    [Fact]
    public void Clip_rectangles_and_stencil_states_of_graphics_reach_their_batches()
    {
        using var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var clipped = UIScene.Image("Clipped", canvas, Vector2.zero, new Vector2(10f, 10f));
        var stencilled = UIScene.Image("Stencilled", canvas, Vector2.zero, new Vector2(10f, 10f));
        clipped.SetClipRect(new Rect(50f, 25f, 100f, 50f), true);
        stencilled.stencil = new StencilState(1, CompareFunction.Equal, StencilOp.Keep);

        var list = scene.Build();
        var batches = list.batches.ToArray();
        // The images would otherwise batch together; the differing clip and stencil keep them
        // apart.
        Assert.Equal(2, batches.Length);
        Assert.True(batches[0].hasClip);
        // At scale 1 canvas pixels are screen pixels, so x, y, width and height pass through
        // unchanged.
        Assert.Equal(new PixelRect(50, 25, 100, 50), batches[0].scissor);
        Assert.False(batches[1].hasClip);
        Assert.Equal(CompareFunction.Equal, batches[1].stencil.compare);
    }
}
