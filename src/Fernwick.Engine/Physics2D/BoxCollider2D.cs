/*
 * Answers point, ray and extent queries for a box by describing it in local space and leaving
 * placement in the world to Placement2D and the inherited helpers.
 */
namespace Fernwick.Engine;

/// <summary>A rectangle of <see cref="size"/> local units around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    /// <summary>
    /// Fills four entries, anticlockwise from the lower left. Size (2, 4) with offset (1, 0) gives
    /// (0, -2), (2, -2), (2, 2), (0, 2).
    /// </summary>
    void Corners(Span<Vector2> corners)
    {
        // A negative size counts as its absolute value; Contains does the same, so the queries
        // agree on the shape.
        var h = new Vector2(MathF.Abs(size.x), MathF.Abs(size.y)) * 0.5f;
        corners[0] = offset + new Vector2(-h.x, -h.y);
        corners[1] = offset + new Vector2(h.x, -h.y);
        corners[2] = offset + new Vector2(h.x, h.y);
        corners[3] = offset + new Vector2(-h.x, h.y);
    }

    internal override bool Contains(in Placement2D place, Vector2 point)
    {
        // Subtracting the offset centres the box on the origin, as a test against half sizes
        // needs.
        var local = place.ToLocal(point) - offset;
        return ShapeMath2D.BoxContains(new Vector2(MathF.Abs(size.x), MathF.Abs(size.y)) * 0.5f, local);
    }

    internal override bool Raycast(in Placement2D place, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return RaycastLocalPolygon(place, corners, origin, direction, maxDistance, out distance, out normal);
    }

    internal override (Vector2 min, Vector2 max) WorldExtent(in Placement2D place)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return ExtentOf(place, corners);
    }
}
