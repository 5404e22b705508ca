namespace Fernwick.Engine;

/// <summary>Small geometry helpers shared by the renderers and the draw-list builder.</summary>
internal static class RenderMath
{
    /// <summary>The world box around a local box (centre, half extents) under <paramref name="m"/>.</summary>
    public static Bounds TransformBounds(in Matrix4x4 m, Vector3 center, Vector3 extents)
    {
        var c = m.MultiplyPoint3x4(center);
        var e = new Vector3(
            MathF.Abs(m.m00) * extents.x + MathF.Abs(m.m01) * extents.y + MathF.Abs(m.m02) * extents.z,
            MathF.Abs(m.m10) * extents.x + MathF.Abs(m.m11) * extents.y + MathF.Abs(m.m12) * extents.z,
            MathF.Abs(m.m20) * extents.x + MathF.Abs(m.m21) * extents.y + MathF.Abs(m.m22) * extents.z);
        return new Bounds(c, e * 2f);
    }

    /// <summary>A point on the local x/y plane under <paramref name="m"/>.</summary>
    public static Vector3 PlanePoint(in Matrix4x4 m, float x, float y) => new(
        m.m00 * x + m.m01 * y + m.m03,
        m.m10 * x + m.m11 * y + m.m13,
        m.m20 * x + m.m21 * y + m.m23);
}
