/*
 * Checks 2D raycasts in the plane and 3D rays crossing the plane of each collider. Every test
 * places shapes at known spots in a ColliderScene, casts through the static queries, and compares
 * names, distances, points and normals with values worked out by hand. Plane rays order hits by
 * distance along the ray, while ray intersections meet each collider at its z. MathAssert.Near
 * takes up rounding where results are not compared exactly.
 */
using Fernwick.Engine.Tests.MathTypes;

namespace Fernwick.Engine.Tests.Physics2D;

public class RaycastTests
{
    [Fact]
    public void Plane_rays_hit_every_shape_in_their_path_nearest_first()
    {
        using var scene = new ColliderScene();
        // Along +x from the origin: capsule side at 8.5, box face at 2, circle at 4.5, polygon edge at 11.
        ColliderScene.Place<CapsuleCollider2D>("capsule", new Vector3(9, 0, 0), setup: k => k.size = new Vector2(1, 3));
        // The quarter turn swaps the sides, so the half-width along x is 1 and the near face is at
        // 3 - 1 = 2; unturned it would be at 1.
        ColliderScene.Place<BoxCollider2D>("box", new Vector3(3, 0, 0), 90f, setup: b => b.size = new Vector2(4, 2));
        ColliderScene.Place<CircleCollider2D>("circle", new Vector3(5, 0, 0));
        ColliderScene.Place<PolygonCollider2D>("polygon", new Vector3(11, 0, 0), setup: p => p.points = [new(0, -1), new(2, 0), new(0, 1)]);
        // Spans y from 4.5 to 5.5, so a ray along y = 0 passes below it.
        ColliderScene.Place<BoxCollider2D>("aside", new Vector3(5, 5, 0));

        // The direction has length 2, yet the distances expected below are in world units, so its
        // length must not scale them.
        var hits = Engine.Physics2D.RaycastAll(Vector2.zero, new Vector2(2f, 0f));
        Assert.Equal(["box", "circle", "capsule", "polygon"], hits.Select(h => h.collider!.name));
        float[] distances = [2f, 4.5f, 8.5f, 11f];
        for (var i = 0; i < hits.Length; i++)
        {
            MathAssert.Near(distances[i], hits[i].distance);
            MathAssert.Near(new Vector2(distances[i], 0f), hits[i].point);
            MathAssert.Near(new Vector2(-1f, 0f), hits[i].normal);
            // With no distance limit there is nothing finite to divide by, and the fraction is 0.
            Assert.Equal(0f, hits[i].fraction);
        }

        var limited = Engine.Physics2D.RaycastAll(Vector2.zero, Vector2.right, 5f);
        Assert.Equal(["box", "circle"], limited.Select(h => h.collider!.name));
        // The fraction is the hit distance over the limit: 4.5 / 5 = 0.9.
        MathAssert.Near(0.9f, limited[1].fraction);

        var first = Engine.Physics2D.Raycast(Vector2.zero, Vector2.right);
        // A hit converts to true and a miss to false, as the cast to the left shows.
        Assert.True(first);
        Assert.Equal("box", first.collider!.name);
        Assert.False(Engine.Physics2D.Raycast(Vector2.zero, Vector2.left));
        // A zero direction points nowhere and gives an empty result instead of throwing.
        Assert.Empty(Engine.Physics2D.RaycastAll(Vector2.zero, Vector2.zero));
    }

    [Fact]
    public void Rays_starting_inside_hit_at_their_origin_unless_switched_off()
    {
        using var scene = new ColliderScene();
        ColliderScene.Place<CircleCollider2D>("around", Vector3.zero, setup: c => c.radius = 2f);
        ColliderScene.Place<BoxCollider2D>("ahead", new Vector3(0, 5, 0));
        var hits = Engine.Physics2D.RaycastAll(Vector2.zero, Vector2.up);
        Assert.Equal(["around", "ahead"], hits.Select(h => h.collider!.name));
        Assert.Equal(0f, hits[0].distance);
        // There is no surface at the starting point, so the normal is the reversed ray direction.
        MathAssert.Near(Vector2.down, hits[0].normal);
        MathAssert.Near(4.5f, hits[1].distance);
        MathAssert.Near(Vector2.down, hits[1].normal);

        // Now the circle around the origin is skipped altogether; its far side at y = 2 is not
        // reported either.
        Engine.Physics2D.queriesStartInColliders = false;
        Assert.Equal(["ahead"], Engine.Physics2D.RaycastAll(Vector2.zero, Vector2.up).Select(h => h.collider!.name));
    }

    [Fact]
    public void Slanted_ray_reports_the_surface_normal_of_a_turned_box()
    {
        using var scene = new ColliderScene();
        ColliderScene.Place<BoxCollider2D>("diamond", new Vector3(4, 0, 0), 45f, setup: b => b.size = new Vector2(2, 2));
        var hit = Engine.Physics2D.Raycast(new Vector2(0f, 0f), Vector2.right);
        // The ray is level and the box is turned: half the diagonal of a 2×2 square is √2, so the
        // nearest corner is at 4 - √2, about 2.59.
        MathAssert.Near(4f - MathF.Sqrt(2f), hit.distance);
        // The ray meets the corner where two faces join, and the upper-left face's normal is the
        // one expected.
        MathAssert.Near(new Vector2(-1f, 1f).normalized, hit.normal, 1e-3f);
    }

    [Fact]
    public void Camera_rays_into_the_2d_world_meet_colliders_at_their_depth_front_to_back()
    {
        using var scene = new ColliderScene();
        ColliderScene.Place<BoxCollider2D>("back", new Vector3(0, 0, 5));
        ColliderScene.Place<CircleCollider2D>("front", new Vector3(0, 0, 0));
        ColliderScene.Place<BoxCollider2D>("middle", new Vector3(0, 0, 2), setup: b => b.size = new Vector2(10, 10));
        ColliderScene.Place<BoxCollider2D>("behind the ray", new Vector3(0, 0, -20));
        ColliderScene.Place<BoxCollider2D>("aside", new Vector3(3, 0, 1));

        var ray = new Ray(new Vector3(0.2f, 0.1f, -10f), Vector3.forward);
        var hits = Engine.Physics2D.GetRayIntersectionAll(ray);
        Assert.Equal(["front", "middle", "back"], hits.Select(h => h.collider!.name));
        // The ray starts at z = -10 and runs straight forward, so each distance is the collider's
        // z plus 10.
        Assert.Equal([10f, 12f, 15f], hits.Select(h => h.distance));
        Assert.All(hits, h => Assert.Equal(new Vector2(0.2f, 0.1f), h.point));
        // The limit is inclusive: "middle" lies at exactly 12 and is kept.
        Assert.Equal(["front", "middle"], Engine.Physics2D.GetRayIntersectionAll(ray, 12f).Select(h => h.collider!.name));
        Assert.Equal("front", Engine.Physics2D.GetRayIntersection(ray).collider!.name);

        // A slanted (perspective) ray meets each plane at a different point: x = 3.3 at z 1, 3.6 at z 2, 4.5 at z 5.
        var slanted = new Ray(new Vector3(0f, 0f, -10f), new Vector3(0.3f, 0f, 1f));
        // At z = 0 the ray is already at x = 3, beyond the "front" circle, and at z = 5 it is at
        // 4.5, beyond "back". "aside" covers x from 2.5 to 3.5 and "middle" reaches 5, so those
        // two are hit.
        Assert.Equal(["aside", "middle"], Engine.Physics2D.GetRayIntersectionAll(slanted).Select(h => h.collider!.name));
        // A ray without z movement never crosses a collider's plane, even when it starts on one.
        Assert.Empty(Engine.Physics2D.GetRayIntersectionAll(new Ray(Vector3.zero, Vector3.right)));
    }
}
