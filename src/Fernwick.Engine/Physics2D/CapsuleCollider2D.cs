namespace Fernwick.Engine;

/// <summary>The long axis of a capsule.</summary>
public enum CapsuleDirection2D
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>
/// A rectangle of <see cref="size"/> with half-circle ends along <see cref="direction"/>: the ends'
/// radius is half the short side (a capsule wider than long is a circle). Scaled per axis, then
/// rotated with the object.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D direction;

    /// <summary>The world segment whose points within <c>radius</c> form the capsule.</summary>
    (Vector2 a, Vector2 b, float radius) World(in Placement2D place)
    {
        var center = place.ToWorld(offset);
        var w = MathF.Abs(size.x) * place.scaleX;
        var h = MathF.Abs(size.y) * place.scaleY;
        var vertical = direction == CapsuleDirection2D.Vertical;
        var radius = (vertical ? w : h) * 0.5f;
        var half = MathF.Max(0f, (vertical ? h : w) * 0.5f - radius);
        var axis = vertical ? place.axisY : place.axisX;
        return (center - axis * half, center + axis * half, radius);
    }

    internal override bool Contains(in Placement2D place, Vector2 point)
    {
        var (a, b, r) = World(place);
        return ShapeMath2D.SegmentDistanceSq(a, b, point) <= r * r;
    }

    internal override bool Raycast(in Placement2D place, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var (a, b, r) = World(place);
        distance = float.PositiveInfinity;
        normal = default;
        // The capsule is the union of its end circles and the box between them; the first of their
        // hits is the capsule's.
        if (ShapeMath2D.RayCircle(origin, direction, a, r, out var t, out var n) && t < distance) (distance, normal) = (t, n);
        if (ShapeMath2D.RayCircle(origin, direction, b, r, out t, out n) && t < distance) (distance, normal) = (t, n);
        var along = b - a;
        var length = along.magnitude;
        if (length > 0f)
        {
            var u = along / length;
            var v = new Vector2(-u.y, u.x);
            var rel = origin - (a + b) * 0.5f;
            var localOrigin = new Vector2(Vector2.Dot(rel, u), Vector2.Dot(rel, v));
            var localDirection = new Vector2(Vector2.Dot(direction, u), Vector2.Dot(direction, v));
            if (ShapeMath2D.RayBox(localOrigin, localDirection, new Vector2(length * 0.5f, r), out t, out n) && t < distance)
                (distance, normal) = (t, t == 0f ? -direction : u * n.x + v * n.y);
        }
        if (distance == 0f) normal = -direction;
        return float.IsFinite(distance) && distance <= maxDistance;
    }

    internal override (Vector2 min, Vector2 max) WorldExtent(in Placement2D place)
    {
        var (a, b, r) = World(place);
        var e = new Vector2(r, r);
        return (Vector2.Min(a, b) - e, Vector2.Max(a, b) + e);
    }
}
