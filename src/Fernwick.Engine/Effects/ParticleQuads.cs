namespace Fernwick.Engine;

/// <summary>The corners of one particle's quad: a square of side <c>size</c> around a centre, turned by
/// <c>rotation</c> radians in the plane of two axes, given around its edge.</summary>
internal static class ParticleQuads
{
    public static void Corners(Vector3 center, Vector3 right, Vector3 up, float size, float rotation,
        out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var half = size * 0.5f;
        Vector3 r = right * half, u = up * half;
        if (rotation != 0f)
        {
            var cos = MathF.Cos(rotation);
            var sin = MathF.Sin(rotation);
            (r, u) = (r * cos + u * sin, u * cos - r * sin);
        }
        a = center - r - u;
        b = center - r + u;
        c = center + r + u;
        d = center + r - u;
    }

    public static readonly Vector2 UvA = new(0f, 0f), UvB = new(0f, 1f), UvC = new(1f, 1f), UvD = new(1f, 0f);
}
