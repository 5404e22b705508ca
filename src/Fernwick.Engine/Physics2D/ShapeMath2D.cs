/*
 * Tests points and rays against circles, origin-centred boxes and polygons, working only on the
 * arguments and keeping no state. Each ray test settles a start inside the shape before
 * intersecting its boundary, so the later arithmetic can rely on an origin outside. The result t
 * counts multiples of the direction vector, which is why colliders can pass a ray in local space
 * with an unnormalised direction and read t as the world distance.
 */
namespace Fernwick.Engine;

/// <summary>
/// Point and ray tests of the collider shapes. Rays are origin + t × direction with t ≥ 0; a ray
/// starting inside a shape hits it at t = 0 with the normal against the ray. Edges count as inside.
/// </summary>
internal static class ShapeMath2D
{
    public static bool CircleContains(Vector2 center, float radius, Vector2 p) => (p - center).sqrMagnitude <= radius * radius;

    /// <summary>
    /// Solves a·t² + 2b·t + c = 0 for the ray. From (-3, 0) along (1, 0) at a unit circle around
    /// zero, a = 1, b = -3 and c = 8, so disc = 1 and t = 2.
    /// </summary>
    public static bool RayCircle(Vector2 origin, Vector2 direction, Vector2 center, float radius, out float t, out Vector2 normal)
    {
        var m = origin - center;
        var c = m.sqrMagnitude - radius * radius;
        if (c <= 0f)
        {
            t = 0f;
            normal = -direction.normalized;
            return true;
        }
        var a = Vector2.Dot(direction, direction);
        var b = Vector2.Dot(m, direction);
        var disc = b * b - a * c;
        // With c above zero, a positive b means the ray heads away; a == 0 is a zero direction and
        // would divide by zero below.
        if (b > 0f || disc < 0f || a == 0f)
        {
            t = 0f;
            normal = default;
            return false;
        }
        t = (-b - MathF.Sqrt(disc)) / a;
        normal = (origin + direction * t - center).normalized;
        return true;
    }

    /// <summary>An axis-aligned box around the origin of half size <paramref name="half"/>.</summary>
    public static bool BoxContains(Vector2 half, Vector2 p) => MathF.Abs(p.x) <= half.x && MathF.Abs(p.y) <= half.y;

    /// <summary>The ray against an axis-aligned box around the origin; <paramref name="normal"/> is along a box axis.</summary>
    public static bool RayBox(Vector2 origin, Vector2 direction, Vector2 half, out float t, out Vector2 normal)
    {
        normal = default;
        t = 0f;
        if (BoxContains(half, origin))
        {
            normal = -direction;
            return true;
        }
        // The ray is inside the box where its x and y intervals overlap: from the latest entry to
        // the earliest exit.
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var enterNormal = Vector2.zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? origin.x : origin.y;
            var dir = axis == 0 ? direction.x : direction.y;
            var h = axis == 0 ? half.x : half.y;
            // A ray parallel to this pair of sides has no crossing to divide for; it either misses
            // or leaves the interval unchanged.
            if (dir == 0f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            var t0 = (-h - o) / dir;
            var t1 = (h - o) / dir;
            var n = dir > 0f ? -1f : 1f;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // On an exact corner hit the strict comparison keeps the x normal.
            if (t0 > enter)
            {
                enter = t0;
                enterNormal = axis == 0 ? new Vector2(n, 0f) : new Vector2(0f, n);
            }
            exit = MathF.Min(exit, t1);
        }
        if (enter > exit || enter < 0f) return false;
        t = enter;
        normal = enterNormal;
        return true;
    }

    /// <summary>Even-odd rule, so concave and self-touching outlines work; points on an edge are inside.</summary>
    public static bool PolygonContains(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        if (points.Length < 3) return false;
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[j], b = points[i];
            if (OnSegment(a, b, p)) return true;
            // The one-sided y comparison counts a shared vertex once and skips horizontal edges,
            // so the division is never by zero.
            if ((b.y > p.y) != (a.y > p.y) && p.x < (a.x - b.x) * (p.y - b.y) / (a.y - b.y) + b.x) inside = !inside;
        }
        return inside;
    }

    public static bool RayPolygon(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 direction, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        if (points.Length < 3) return false;
        if (PolygonContains(points, origin))
        {
            normal = -direction;
            return true;
        }
        var best = float.PositiveInfinity;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[j], b = points[i];
            var edge = b - a;
            var denom = Vector2.Cross(direction, edge);
            if (denom == 0f) continue;
            var ao = a - origin;
            // s runs along the ray and u along the edge, 0 to 1 between its ends.
            var s = Vector2.Cross(ao, edge) / denom;
            var u = Vector2.Cross(ao, direction) / denom;
            if (s < 0f || u < 0f || u > 1f || s >= best) continue;
            best = s;
            var n = new Vector2(edge.y, -edge.x);
            // Turned against the ray, so winding order does not matter; its length is the edge's,
            // and callers must normalise it.
            normal = Vector2.Dot(n, direction) > 0f ? -n : n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    public static float SegmentDistanceSq(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.sqrMagnitude;
        // Clamping measures from the nearer end when p projects beyond the segment; a zero-length
        // segment uses a.
        var k = len > 0f ? MathUtil.Clamp01(Vector2.Dot(p - a, ab) / len) : 0f;
        return (a + ab * k - p).sqrMagnitude;
    }

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var ap = p - a;
        var cross = Vector2.Cross(ab, ap);
        var scale = MathF.Max(1f, ab.sqrMagnitude);
        // The cross product is edge length times p's distance from the line, so the tolerance
        // grows with squared length, but not below 1e-6.
        if (MathF.Abs(cross) > 1e-6f * scale) return false;
        var dot = Vector2.Dot(ap, ab);
        return dot >= 0f && dot <= ab.sqrMagnitude;
    }
}
