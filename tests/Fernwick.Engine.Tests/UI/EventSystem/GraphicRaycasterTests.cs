/*
 * Checks which graphics a GraphicRaycaster reports at a screen point, and in what order. HitsAt
 * updates the canvases, casts through the scene's event system and returns the names front to
 * back; Nested adds a canvas that fills its parent. Most tests build overlapping images around the
 * screen centre (100, 50), then change one property at a time and cast again, so later checks
 * depend on the state left by earlier ones. The filter test also clicks, to show that the click
 * goes to the graphic hit first.
 */
namespace Fernwick.Engine.Tests.UI.EventSystem;

public class GraphicRaycasterTests
{
    static string[] HitsAt(EventScene scene, float x, float y)
    {
        // Brings the canvases up to date with changes made since the last frame, as no frame runs
        // between most checks.
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult>();
        scene.System.RaycastAll(new PointerEventData { position = new Vector2(x, y) }, results);
        return results.Select(r => r.sceneObject!.name).ToArray();
    }

    /// <summary>
    /// Stretches the canvas over its parent with no margin, so both share a centre and the
    /// positions given to scene.Image still hold.
    /// </summary>
    static Canvas Nested(string name, Component parent, bool overrideSorting, int order, bool raycaster)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.transform.SetParent(parent.transform, false);
        canvas.rectTransform.anchorMin = Vector2.zero;
        canvas.rectTransform.anchorMax = Vector2.one;
        canvas.rectTransform.sizeDelta = Vector2.zero;
        canvas.overrideSorting = overrideSorting;
        canvas.sortingOrder = order;
        if (raycaster) canvas.sceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Fact]
    public void Hits_come_front_to_back_across_nested_canvases_and_sort_orders()
    {
        using var scene = new EventScene();
        var a = scene.Canvas("A", sortingOrder: 0);
        scene.Image("A back", a, new Vector2(100, 50), new Vector2(200, 100));
        // The order of 99 must have no effect, as the canvas does not override sorting. It has no
        // raycaster either, so A's raycaster reports its image.
        var inA = Nested("In A", a, overrideSorting: false, order: 99, raycaster: false);
        scene.Image("In A image", inA, new Vector2(100, 50), new Vector2(40, 40));
        scene.Image("A front", a, new Vector2(100, 50), new Vector2(20, 20));
        var over = Nested("Over", a, overrideSorting: true, order: 5, raycaster: true);
        scene.Image("Over image", over, new Vector2(100, 50), new Vector2(60, 60));
        var c = scene.Canvas("C", sortingOrder: 2);
        scene.Image("C image", c, new Vector2(100, 50), new Vector2(80, 80));
        var d = scene.Canvas("D", sortingOrder: 2);
        scene.Image("D image", d, new Vector2(100, 50), new Vector2(80, 80));

        // Order 5 first; two canvases of order 2, the later drawn (D) in front; then A's own
        // graphics, the nested canvas without its own sorting among them in hierarchy order.
        Assert.Equal(["Over image", "D image", "C image", "A front", "In A image", "A back"], HitsAt(scene, 100, 50));
        // The images of C and D span x 60..140 and the others are smaller, so only the full-screen
        // back image reaches (5, 5).
        Assert.Equal(["A back"], HitsAt(scene, 5, 5));

        // A raycaster on the nested canvas takes its graphics over: nothing is reported twice.
        inA.sceneObject.AddComponent<GraphicRaycaster>();
        Assert.Equal(6, HitsAt(scene, 100, 50).Length);
        Assert.Equal(1, HitsAt(scene, 100, 50).Count(n => n == "In A image"));

        // Without its own sorting the nested canvas reports A's order and falls in with A's graphics.
        over.overrideSorting = false;
        // Over now counts with A's order 0 and drops behind C and D at 2. It stays ahead of "A
        // front" because it comes later in the hierarchy.
        Assert.Equal(["D image", "C image", "Over image", "A front", "In A image", "A back"], HitsAt(scene, 100, 50));

        // 7 beats D's 2, so C comes first although D is drawn later among equals.
        c.sortingOrder = 7;
        Assert.Equal("C image", HitsAt(scene, 100, 50)[0]);
    }

    /// <summary>
    /// Panel holds Child, and Back lies behind both. Each step switches off one thing and expects
    /// the point to fall through to what remains.
    /// </summary>
    [Fact]
    public void Only_active_enabled_raycast_targets_are_hit_and_canvas_groups_can_let_points_through()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        scene.Image("Back", canvas, new Vector2(100, 50), new Vector2(200, 100));
        var panel = scene.Image("Panel", canvas, new Vector2(100, 50), new Vector2(100, 60));
        var child = scene.Image("Child", panel, new Vector2(100, 50), new Vector2(20, 20));
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        Assert.Equal(["Child", "Panel", "Back"], HitsAt(scene, 100, 50));

        // The group sits on Panel, so it lets points through both Panel and its child.
        group.blocksRaycasts = false;
        Assert.Equal(["Back"], HitsAt(scene, 100, 50));
        // A group below that ignores its parents blocks again for its subtree.
        var inner = child.sceneObject.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        Assert.Equal(["Child", "Back"], HitsAt(scene, 100, 50));
        EngineObject.Destroy(inner);
        group.blocksRaycasts = true;
        // Runs a frame after Destroy, so the checks below go on without the inner group.
        scene.Step();

        child.raycastTarget = false;
        Assert.Equal(["Panel", "Back"], HitsAt(scene, 100, 50));
        // Disabling the image removes only that graphic, and Child is still hit; deactivating the
        // object further down takes Child away too.
        panel.enabled = false;
        child.raycastTarget = true;
        Assert.Equal(["Child", "Back"], HitsAt(scene, 100, 50));
        panel.sceneObject.SetActive(false);
        Assert.Equal(["Back"], HitsAt(scene, 100, 50));

        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Empty(HitsAt(scene, 100, 50));
    }

    [Fact]
    public void A_filter_that_refuses_points_in_a_circle_hands_them_to_the_graphic_behind()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var button = scene.Image("Button", canvas, new Vector2(100, 50), new Vector2(30, 30));
        scene.Add<ClickOnly>(button);
        var mask = scene.Image("Mask", canvas, new Vector2(100, 50), new Vector2(200, 100));
        scene.Add<ClickOnly>(mask);
        // The mask covers the screen in front of the button, except for a hole of radius 10 around
        // (100, 50).
        mask.sceneObject.AddComponent<CircleHole>().radius = 10f;

        // (point, what the pointer hits first, what gets the click)
        var cases = new (float x, float y, string front, string clicked)[]
        {
            (100, 50, "Button", "Button click"),
            (108, 55, "Button", "Button click"),
            (112, 50, "Mask", "Mask click"),
            (20, 20, "Mask", "Mask click"),
        };
        foreach (var (x, y, front, clicked) in cases)
        {
            Assert.Equal(front, HitsAt(scene, x, y)[0]);
            scene.Click(x, y);
            Assert.Equal([clicked], scene.Take());
        }
    }

    [Fact]
    public void Camera_canvases_report_their_camera_and_world_position_and_2D_colliders_can_block_them()
    {
        using var scene = new EventScene(200, 100);
        var camera = scene.UI.Render.Ortho(new Vector3(0, 0, -10), 5f);
        var canvas = scene.Canvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        // The camera stands at z = -10, so a plane distance of 5 puts the canvas at z = -5.
        canvas.planeDistance = 5f;
        var raycaster = canvas.GetComponent<GraphicRaycaster>()!;
        scene.Image("Panel", canvas, new Vector2(100, 50), new Vector2(100, 50));
        Canvas.ForceUpdateCanvases();

        var results = new List<RaycastResult>();
        scene.System.RaycastAll(new PointerEventData { position = new Vector2(100, 50) }, results);
        var hit = Assert.Single(results);
        Assert.Same(camera, hit.module!.eventCamera);
        // Rays start on the near plane (0.3 in front of the camera).
        Assert.Equal(5f - camera.nearClipPlane, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, -5), hit.worldPosition);
        // The smallest int is the lowest possible priority, so no other raycaster's value can rank
        // below a camera canvas.
        Assert.Equal(int.MinValue, raycaster.sortOrderPriority);

        // A collider between the camera and the canvas blocks when 2D blocking is on.
        var wall = new SceneObject("Wall").AddComponent<BoxCollider2D>();
        wall.size = new Vector2(4, 4);
        wall.transform.position = new Vector3(0, 0, -8);
        Assert.Equal(["Panel"], HitsAt(scene, 100, 50));
        raycaster.blockingObjects = GraphicRaycaster.BlockingObjects.TwoD;
        Assert.Empty(HitsAt(scene, 100, 50));
        // Blocking by 3D objects alone ignores the wall, which has a 2D collider.
        raycaster.blockingObjects = GraphicRaycaster.BlockingObjects.ThreeD;
        Assert.Equal(["Panel"], HitsAt(scene, 100, 50));
        raycaster.blockingObjects = GraphicRaycaster.BlockingObjects.All;
        // An empty mask selects no layer, so even with all kinds blocking the wall is passed over.
        raycaster.blockingMask = 0;
        Assert.Equal(["Panel"], HitsAt(scene, 100, 50));
    }

    [Fact]
    public void Reversed_graphics_are_skipped_unless_asked_for()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var image = scene.Image("Turned", canvas, new Vector2(100, 50), new Vector2(40, 40));
        // Half a turn about y makes the image face away but leaves its rectangle over the same
        // points, so only the facing can explain the missing hit.
        image.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        Assert.Empty(HitsAt(scene, 100, 50));
        canvas.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = false;
        Assert.Equal(["Turned"], HitsAt(scene, 100, 50));
    }
}
