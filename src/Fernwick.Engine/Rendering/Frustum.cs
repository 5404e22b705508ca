namespace Fernwick.Engine;

/// <summary>
/// The six planes of a camera's view volume, taken from its view-projection matrix, for culling.
/// For an orthographic camera it is the view rectangle between the near and far planes.
/// </summary>
internal readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = left; this.right = right; this.bottom = bottom; this.top = top; this.near = near; this.far = far;
    }

    /// <summary>A point p is inside when every plane gives dot(plane.xyz, p) + plane.w >= 0.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var r0 = m.GetRow(0);
        var r1 = m.GetRow(1);
        var r2 = m.GetRow(2);
        var r3 = m.GetRow(3);
        return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
    }

    /// <summary>True unless the box lies wholly outside one plane (touching counts as inside).</summary>
    public bool Intersects(in Bounds box)
    {
        var lo = box.min;
        var hi = box.max;
        return Inside(left, lo, hi) && Inside(right, lo, hi) && Inside(bottom, lo, hi)
            && Inside(top, lo, hi) && Inside(near, lo, hi) && Inside(far, lo, hi);
    }

    // The box corner farthest along the plane's normal decides.
    static bool Inside(Vector4 p, Vector3 lo, Vector3 hi) =>
        p.x * (p.x >= 0f ? hi.x : lo.x) + p.y * (p.y >= 0f ? hi.y : lo.y) + p.z * (p.z >= 0f ? hi.z : lo.z) + p.w >= 0f;
}
