namespace Fernwick.Engine;

/// <summary>
/// An outline of <see cref="points"/> (local units, shifted by <see cref="Collider2D.offset"/>),
/// closed from the last point back to the first. Concave outlines work; fewer than three points
/// find nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2[] shifted = [];

    /// <summary>The outline with the offset applied (reused buffer).</summary>
    ReadOnlySpan<Vector2> Outline()
    {
        var source = points ?? [];
        if (shifted.Length != source.Length) shifted = new Vector2[source.Length];
        for (var i = 0; i < source.Length; i++) shifted[i] = source[i] + offset;
        return shifted;
    }

    internal override bool Contains(in Placement2D place, Vector2 point) =>
        ShapeMath2D.PolygonContains(Outline(), place.ToLocal(point));

    internal override bool Raycast(in Placement2D place, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        RaycastLocalPolygon(place, Outline(), origin, direction, maxDistance, out distance, out normal);

    internal override (Vector2 min, Vector2 max) WorldExtent(in Placement2D place)
    {
        var outline = Outline();
        return outline.Length == 0 ? (place.ToWorld(offset), place.ToWorld(offset)) : ExtentOf(place, outline);
    }
}
