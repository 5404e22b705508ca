/*
 * Checks which 2D colliders contain a point, and in what order several hits come back. A table of
 * shapes drives one theory that compares a collider's own OverlapPoint with the static query and
 * with its bounds. Two further tests cover the filters (enabled, active, layer mask, depth,
 * triggers) and the front-to-back order. Each test opens a ColliderScene first, since Place takes
 * no world and the queries can only see colliders of the world then in use.
 */
namespace Fernwick.Engine.Tests.Physics2D;

public class OverlapTests
{
    /// <summary>
    /// Each row holds a case name, a factory, a point and whether it is inside; the factory is
    /// delayed so that the collider is built inside the test's own scene. Points sit close to a
    /// border to pin the geometry. A capsule of size (1, 3) has radius 0.5 and cap centres at y =
    /// ±1, so (0, 1.45) is inside, but (0.45, 1.45) lies about 0.64 from the centre and is outside.
    /// A circle scaled (1, 3) takes the 3, giving radius 1.5. Two polygon points enclose no area,
    /// so even a point on one of them misses.
    /// </summary>
    public static TheoryData<string, Func<Collider2D>, float, float, bool> ShapeCases => new()
    {
        { "box centre", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, setup: b => b.size = new Vector2(2, 1)), 0f, 0f, true },
        { "box edge counts", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, setup: b => b.size = new Vector2(2, 1)), 1f, 0.5f, true },
        { "box outside", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, setup: b => b.size = new Vector2(2, 1)), 0f, 0.6f, false },
        { "box offset", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, setup: b => b.offset = new Vector2(3, 0)), 3.4f, 0f, true },
        { "box turned 90 degrees", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, 90f, setup: b => b.size = new Vector2(2, 1)), 0f, 0.9f, true },
        { "box turned, old extent", () => ColliderScene.Place<BoxCollider2D>("b", Vector3.zero, 90f, setup: b => b.size = new Vector2(2, 1)), 0.9f, 0f, false },
        { "box scaled", () => ColliderScene.Place<BoxCollider2D>("b", new Vector3(1, 1, 0), scale: new Vector3(4, 1, 1)), 2.9f, 1f, true },
        { "circle inside", () => ColliderScene.Place<CircleCollider2D>("c", new Vector3(5, 5, 0)), 5.3f, 5.3f, true },
        { "circle corner outside", () => ColliderScene.Place<CircleCollider2D>("c", new Vector3(5, 5, 0)), 5.4f, 5.4f, false },
        { "circle takes the larger scale", () => ColliderScene.Place<CircleCollider2D>("c", Vector3.zero, scale: new Vector3(1, 3, 1)), 1.4f, 0f, true },
        { "circle offset turns with the object", () => ColliderScene.Place<CircleCollider2D>("c", Vector3.zero, 90f, setup: c => c.offset = new Vector2(2, 0)), 0f, 2f, true },
        { "capsule end cap", () => ColliderScene.Place<CapsuleCollider2D>("k", Vector3.zero, setup: k => k.size = new Vector2(1, 3)), 0f, 1.45f, true },
        { "capsule cap corner cut off", () => ColliderScene.Place<CapsuleCollider2D>("k", Vector3.zero, setup: k => k.size = new Vector2(1, 3)), 0.45f, 1.45f, false },
        { "capsule side", () => ColliderScene.Place<CapsuleCollider2D>("k", Vector3.zero, setup: k => k.size = new Vector2(1, 3)), 0.5f, 0.9f, true },
        { "capsule horizontal", () => ColliderScene.Place<CapsuleCollider2D>("k", Vector3.zero, setup: k => { k.size = new Vector2(3, 1); k.direction = CapsuleDirection2D.Horizontal; }), 1.45f, 0f, true },
        { "capsule wider than long is a circle", () => ColliderScene.Place<CapsuleCollider2D>("k", Vector3.zero, setup: k => k.size = new Vector2(2, 1)), 0.7f, 0.7f, true },
        { "polygon L inside", () => ColliderScene.Place<PolygonCollider2D>("p", Vector3.zero, setup: LShape), 0.5f, 1.5f, true },
        { "polygon L notch", () => ColliderScene.Place<PolygonCollider2D>("p", Vector3.zero, setup: LShape), 1.5f, 1.5f, false },
        { "polygon L vertex", () => ColliderScene.Place<PolygonCollider2D>("p", Vector3.zero, setup: LShape), 2f, 0f, true },
        { "polygon default square", () => ColliderScene.Place<PolygonCollider2D>("p", new Vector3(10, 0, 0)), 10.4f, -0.4f, true },
        { "polygon too few points", () => ColliderScene.Place<PolygonCollider2D>("p", Vector3.zero, setup: p => p.points = [Vector2.zero, Vector2.one]), 0f, 0f, false },
    };

    /// <summary>An L: 2×2 square with its top-right 1×1 quarter missing.</summary>
    static void LShape(PolygonCollider2D p) => p.points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Point_overlap_follows_each_shape(string what, Func<Collider2D> make, float x, float y, bool inside)
    {
        // Must come before make(), or the collider would have no scene to be placed in.
        using var scene = new ColliderScene();
        var collider = make();
        // Compared as a bool so that the case name can be the failure message.
        Assert.True(inside == collider.OverlapPoint(new Vector2(x, y)), what);
        // The collider is alone in its scene, so the query must return exactly it or null. The
        // name is written in full because plain Physics2D here means the enclosing test namespace,
        // not the class.
        Assert.Equal(inside ? collider : null, global::Fernwick.Engine.Physics2D.OverlapPoint(new Vector2(x, y)));
        // Only hits are checked, as bounds may cover more than the shape: the notch point (1.5,
        // 1.5) is outside the L yet within its 2×2 box.
        if (inside) Assert.True(collider.bounds.Contains(new Vector3(x, y, collider.transform.position.z)), what + ": bounds");
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_of_the_mask_and_depth_are_found()
    {
        using var scene = new ColliderScene();
        var plain = ColliderScene.Place<BoxCollider2D>("plain", new Vector3(0, 0, 1));
        var off = ColliderScene.Place<BoxCollider2D>("off", Vector3.zero);
        off.enabled = false;
        var inactive = ColliderScene.Place<BoxCollider2D>("inactive", Vector3.zero);
        inactive.sceneObject.SetActive(false);
        var trigger = ColliderScene.Place<CircleCollider2D>("trigger", new Vector3(0, 0, 2), setup: c => c.isTrigger = true);
        var ui = ColliderScene.Place<BoxCollider2D>("ui", new Vector3(0, 0, 3));
        // All five colliders cover the origin, so from here only state, layer, trigger flag and z
        // can tell them apart.
        ui.sceneObject.layer = Layers.UI;

        // Returns names in query order; the infinite defaults leave depth unlimited.
        string[] Found(int mask = Engine.Physics2D.AllLayers, float min = float.NegativeInfinity, float max = float.PositiveInfinity) =>
            [.. Engine.Physics2D.OverlapPointAll(Vector2.zero, mask, min, max).Select(c => c.name)];

        Assert.Equal(["plain", "trigger", "ui"], Found());
        // Clears just the UI bit, so every other layer stays in the mask.
        Assert.Equal(["plain", "trigger"], Found(~(1 << Layers.UI)));
        // The depth range includes its upper end: "ui" at z = 3 is found with max 3, while "plain"
        // at z = 1 falls below 1.5.
        Assert.Equal(["trigger", "ui"], Found(min: 1.5f, max: 3f));
        Engine.Physics2D.queriesHitTriggers = false;
        Assert.Equal(["plain", "ui"], Found());
        // Needed for the last list below, which expects the trigger again.
        Engine.Physics2D.queriesHitTriggers = true;

        off.enabled = true;
        // No frame is stepped before the next query, so both the destruction and the re-enabling
        // must show at once. "off" now leads because its z is 0.
        EngineObject.DestroyImmediate(plain);
        Assert.Equal(["off", "trigger", "ui"], Found());
        // The inactive object also refuses a direct question, not just the world query.
        Assert.False(inactive.OverlapPoint(Vector2.zero));
    }

    [Fact]
    public void Overlaps_sort_front_to_back_by_z_then_creation()
    {
        using var scene = new ColliderScene();
        ColliderScene.Place<BoxCollider2D>("far", new Vector3(0, 0, 5));
        ColliderScene.Place<CircleCollider2D>("nearA", new Vector3(0, 0, -1));
        ColliderScene.Place<BoxCollider2D>("mid", new Vector3(0, 0, 2));
        ColliderScene.Place<PolygonCollider2D>("nearB", new Vector3(0, 0, -1));
        // "nearA" and "nearB" share z = -1, so creation order settles the tie; "far" was created
        // first but still comes last because z is compared before that.
        Assert.Equal(["nearA", "nearB", "mid", "far"], Engine.Physics2D.OverlapPointAll(new Vector2(0.1f, 0.1f)).Select(c => c.name));
        Assert.Equal("nearA", Engine.Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f))!.name);
        Assert.Empty(Engine.Physics2D.OverlapPointAll(new Vector2(9f, 9f)));
    }
}
