namespace Fernwick.Engine;

/// <summary>
/// A collider's transform as 2D physics sees it: the x/y part of its local-to-world matrix. Rays keep
/// their parameter under it, so a distance found in local space is the world distance.
/// </summary>
internal readonly struct Placement2D
{
    readonly float a, b, c, d, tx, ty;
    readonly float ia, ib, ic, id;

    public Placement2D(in Matrix4x4 m)
    {
        a = m.m00; b = m.m01; c = m.m10; d = m.m11; tx = m.m03; ty = m.m13;
        var det = a * d - b * c;
        valid = det != 0f && float.IsFinite(det);
        var inv = valid ? 1f / det : 0f;
        ia = d * inv; ib = -b * inv; ic = -c * inv; id = a * inv;
        z = m.m23;
    }

    /// <summary>False when the transform squashes the plane to a line or a point.</summary>
    public readonly bool valid;

    /// <summary>The world z of the collider's plane.</summary>
    public readonly float z;

    /// <summary>Length of the local x and y axes in the world.</summary>
    public float scaleX => MathF.Sqrt(a * a + c * c);
    public float scaleY => MathF.Sqrt(b * b + d * d);

    public Vector2 axisX => new Vector2(a, c) / scaleX;
    public Vector2 axisY => new Vector2(b, d) / scaleY;

    public Vector2 ToWorld(Vector2 p) => new(a * p.x + b * p.y + tx, c * p.x + d * p.y + ty);

    public Vector2 ToLocal(Vector2 p)
    {
        float x = p.x - tx, y = p.y - ty;
        return new Vector2(ia * x + ib * y, ic * x + id * y);
    }

    public Vector2 DirectionToLocal(Vector2 v) => new(ia * v.x + ib * v.y, ic * v.x + id * v.y);

    /// <summary>A local surface normal in the world (through the inverse transpose), of unit length.</summary>
    public Vector2 NormalToWorld(Vector2 n) => new Vector2(ia * n.x + ic * n.y, ib * n.x + id * n.y).normalized;
}
