namespace Fernwick.Engine;

/// <summary>
/// A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>. Under a non-uniform
/// scale it stays a circle, scaled by the larger of the x and y scales.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    (Vector2 center, float radius) World(in Placement2D place) =>
        (place.ToWorld(offset), MathF.Abs(radius) * MathF.Max(place.scaleX, place.scaleY));

    internal override bool Contains(in Placement2D place, Vector2 point)
    {
        var (c, r) = World(place);
        return ShapeMath2D.CircleContains(c, r, point);
    }

    internal override bool Raycast(in Placement2D place, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var (c, r) = World(place);
        return ShapeMath2D.RayCircle(origin, direction, c, r, out distance, out normal) && distance <= maxDistance;
    }

    internal override (Vector2 min, Vector2 max) WorldExtent(in Placement2D place)
    {
        var (c, r) = World(place);
        return (c - new Vector2(r, r), c + new Vector2(r, r));
    }
}
