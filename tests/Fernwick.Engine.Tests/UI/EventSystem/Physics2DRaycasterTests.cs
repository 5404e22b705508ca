/*
 * Checks how a Physics2DRaycaster on a camera turns 2D colliders under the pointer into ordered
 * hits and pointer events. Scene builds the world, Box places square colliders in world units, and
 * Hits casts through the event system, so results of UI and physics raycasters arrive in one
 * sorted list. The tests vary depth, renderer sorting, layer masks and the camera's viewport, and
 * the last one puts an overlay button in front of a collider. Each test must dispose of the scene
 * it gets from Scene.
 */
namespace Fernwick.Engine.Tests.UI.EventSystem;

public class Physics2DRaycasterTests
{
    // Camera at z = -10 looking along +z, 10 units high on a 200×100 screen: 10 pixels per unit,
    // the screen's centre (100, 50) is the world origin.
    static (EventScene scene, Camera camera, Physics2DRaycaster raycaster) Scene()
    {
        var scene = new EventScene(200, 100);
        var camera = scene.UI.Render.Ortho(new Vector3(0, 0, -10), 5f);
        var raycaster = camera.sceneObject.AddComponent<Physics2DRaycaster>();
        return (scene, camera, raycaster);
    }

    static BoxCollider2D Box(string name, Vector3 position, float size)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.transform.position = position;
        return box;
    }

    static List<RaycastResult> Hits(EventScene scene, float x, float y)
    {
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult>();
        scene.System.RaycastAll(new PointerEventData { position = new Vector2(x, y) }, results);
        return results;
    }

    static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.sceneObject!.name).ToArray();

    [Fact]
    public void Overlapping_colliders_come_nearest_first_unless_their_renderers_sort_them_otherwise()
    {
        var (scene, camera, raycaster) = Scene();
        using var _ = scene;
        var far = Box("Far", new Vector3(0, 0, 0), 2f);
        Box("Near", new Vector3(0.5f, 0, -2), 2f);
        // Behind the others and 20 units wide, it covers the 20 × 10 units in view, so each point
        // on the screen hits at least this box.
        Box("Ground", new Vector3(0, 0, 1), 20f);

        var hits = Hits(scene, 100, 50);
        Assert.Equal(["Near", "Far", "Ground"], Names(hits));
        Assert.All(hits, h => Assert.Same(raycaster, h.module));
        // The ray starts on the near plane, so the distance from z = -10 to Near at z = -2 is 8
        // less nearClipPlane.
        Assert.Equal(10f - 2f - camera.nearClipPlane, hits[0].distance, 3);
        Assert.Equal(new Vector3(0, 0, -2), hits[0].worldPosition);
        Assert.Equal(new Vector2(100, 50), hits[0].screenPosition);
        // (180, 90) is world (8, 4), outside both small boxes.
        Assert.Equal(["Ground"], Names(Hits(scene, 180, 90)));
        // (112, 50) is world x = 1.2: inside Near (−0.5..1.5), outside Far (−1..1).
        Assert.Equal(["Near", "Ground"], Names(Hits(scene, 112, 50)));

        // A renderer's sorting puts its collider in front whatever the distance.
        var renderer = far.sceneObject.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = 3;
        Assert.Equal(["Far", "Near", "Ground"], Names(Hits(scene, 100, 50)));
        // A disabled renderer no longer counts, and distance decides again.
        renderer.enabled = false;
        Assert.Equal(["Near", "Far", "Ground"], Names(Hits(scene, 100, 50)));

        // The limit of 2 keeps the nearest two hits and drops Ground.
        raycaster.maxRayIntersections = 2;
        Assert.Equal(["Near", "Far"], Names(Hits(scene, 100, 50)));
    }

    [Fact]
    public void The_event_mask_and_the_culling_mask_choose_layers_and_the_camera_viewport_bounds_the_pointer()
    {
        var (scene, camera, raycaster) = Scene();
        using var _ = scene;
        Box("Far", new Vector3(0, 0, 0), 2f);
        var near = Box("Near", new Vector3(0, 0, -2), 2f);
        near.sceneObject.layer = 8;

        // All layers but 8, which leaves out Near.
        raycaster.eventMask = ~(1 << 8);
        Assert.Equal(["Far"], Names(Hits(scene, 100, 50)));
        raycaster.eventMask = -1;
        camera.cullingMask = 1 << 8;
        Assert.Equal(["Near"], Names(Hits(scene, 100, 50)));
        // The final mask holds the layers set in both masks: -1 has every bit, so the camera's 1
        // << 8 remains.
        Assert.Equal(1 << 8, raycaster.finalEventMask);

        // Opens the layers again, so that the viewport alone accounts for the empty result. A
        // quarter of 200 pixels ends at x = 50, left of the pointer at 100.
        camera.cullingMask = -1;
        camera.rect = new Rect(0f, 0f, 0.25f, 1f);
        Assert.Empty(Hits(scene, 100, 50));
        camera.enabled = false;
        Assert.Null(raycaster.eventCamera);
    }

    [Fact]
    public void Overlay_UI_is_in_front_of_colliders_and_colliders_get_pointer_events()
    {
        var (scene, _, _) = Scene();
        using var _s = scene;
        // 4 units are 40 pixels, so the tile spans x 80..120, while the button in front of it
        // covers only 95..105.
        var tile = Box("Tile", new Vector3(0, 0, 0), 4f);
        scene.Add<ClickOnly>(tile);
        var canvas = scene.Canvas();
        var button = scene.Image("Button", canvas, new Vector2(100, 50), new Vector2(10, 10));

        Assert.Equal(["Button", "Tile"], Names(Hits(scene, 100, 50)));
        // The button does not handle clicks, so the click goes nowhere: the nearest handler is looked
        // for up the button's tree only.
        scene.Click(100, 50);
        Assert.Empty(scene.Take());
        button.raycastTarget = false;
        scene.Click(100, 50);
        Assert.Equal(["Tile click"], scene.Take());
        // Over the tile but beside the button.
        scene.Click(115, 50);
        Assert.Equal(["Tile click"], scene.Take());
    }
}
