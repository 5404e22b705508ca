using System.Globalization;
using NumericsMatrix = System.Numerics.Matrix4x4;

namespace Fernwick.Engine;

/// <summary>
/// A 4x4 matrix; field mRC is row R, column C. Points are column vectors: p' = M * p, so the
/// translation sits in the last column and <c>A * B</c> applies B first.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00, (0, 1) => m01, (0, 2) => m02, (0, 3) => m03,
            (1, 0) => m10, (1, 1) => m11, (1, 2) => m12, (1, 3) => m13,
            (2, 0) => m20, (2, 1) => m21, (2, 2) => m22, (2, 3) => m23,
            (3, 0) => m30, (3, 1) => m31, (3, 2) => m32, (3, 3) => m33,
            _ => throw new IndexOutOfRangeException($"Matrix4x4 index [{row}, {column}] is out of range 0..3"),
        };
        set
        {
            switch (row, column)
            {
                case (0, 0): m00 = value; break; case (0, 1): m01 = value; break; case (0, 2): m02 = value; break; case (0, 3): m03 = value; break;
                case (1, 0): m10 = value; break; case (1, 1): m11 = value; break; case (1, 2): m12 = value; break; case (1, 3): m13 = value; break;
                case (2, 0): m20 = value; break; case (2, 1): m21 = value; break; case (2, 2): m22 = value; break; case (2, 3): m23 = value; break;
                case (3, 0): m30 = value; break; case (3, 1): m31 = value; break; case (3, 2): m32 = value; break; case (3, 3): m33 = value; break;
                default: throw new IndexOutOfRangeException($"Matrix4x4 index [{row}, {column}] is out of range 0..3");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x; this[1, index] = column.y; this[2, index] = column.z; this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x; this[index, 1] = row.y; this[index, 2] = row.z; this[index, 3] = row.w;
    }

    public readonly bool isIdentity => Equals(identity);

    public readonly float determinant => ToNumerics().GetDeterminant();

    /// <summary>The inverse, or the zero matrix when this one cannot be inverted.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly Matrix4x4 transpose => Transpose(this);

    /// <summary>The translation part (last column).</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Scale along each axis, read from the lengths of the first three columns.</summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude,
        new Vector3(m01, m11, m21).magnitude,
        new Vector3(m02, m12, m22).magnitude);

    /// <summary>The rotation part, with scale removed.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            if (f.sqrMagnitude == 0f || u.sqrMagnitude == 0f) return Quaternion.identity;
            return Quaternion.LookRotation(f, u);
        }
    }

    public static float Determinant(Matrix4x4 m) => m.determinant;

    public static Matrix4x4 Inverse(Matrix4x4 m) =>
        NumericsMatrix.Invert(m.ToNumerics(), out NumericsMatrix result) ? FromNumerics(result) : zero;

    public static Matrix4x4 Transpose(Matrix4x4 m) => new()
    {
        m00 = m.m00, m01 = m.m10, m02 = m.m20, m03 = m.m30,
        m10 = m.m01, m11 = m.m11, m12 = m.m21, m13 = m.m31,
        m20 = m.m02, m21 = m.m12, m22 = m.m22, m23 = m.m32,
        m30 = m.m03, m31 = m.m13, m32 = m.m23, m33 = m.m33,
    };

    /// <summary>Translation, then rotation, then scale applied to a point in that order from the right: T * R * S.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 r = Rotate(q);
        return new Matrix4x4
        {
            m00 = r.m00 * s.x, m01 = r.m01 * s.y, m02 = r.m02 * s.z, m03 = pos.x,
            m10 = r.m10 * s.x, m11 = r.m11 * s.y, m12 = r.m12 * s.z, m13 = pos.y,
            m20 = r.m20 * s.x, m21 = r.m21 * s.y, m22 = r.m22 * s.z, m23 = pos.z,
            m33 = 1f,
        };
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x; m.m13 = vector.y; m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector) => new()
    {
        m00 = vector.x, m11 = vector.y, m22 = vector.z, m33 = 1f,
    };

    /// <summary>Rotation matrix of a quaternion (normalised first).</summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = 1f - (yy + zz), m01 = xy - wz, m02 = xz + wy,
            m10 = xy + wz, m11 = 1f - (xx + zz), m12 = yz - wx,
            m20 = xz - wy, m21 = yz + wx, m22 = 1f - (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>
    /// Orthographic projection onto clip space -1..1 on every axis (camera looks down -z in view space).
    /// Throws for an empty box, which would divide by zero.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        if (right == left || top == bottom || zFar == zNear)
            throw new ArgumentException(
                $"Ortho needs a non-empty box, got left {left}, right {right}, bottom {bottom}, top {top}, near {zNear}, far {zFar}");
        float w = right - left, h = top - bottom, d = zFar - zNear;
        return new Matrix4x4
        {
            m00 = 2f / w, m03 = -(right + left) / w,
            m11 = 2f / h, m13 = -(top + bottom) / h,
            m22 = -2f / d, m23 = -(zFar + zNear) / d,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Perspective projection with a vertical field of view in degrees onto clip space -1..1.
    /// Throws for values that give no projection (zero aspect or field of view, equal planes).
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        if (!(fov > 0f && fov < 180f) || aspect == 0f || float.IsNaN(aspect) || zNear == zFar)
            throw new ArgumentException(
                $"Perspective needs a field of view in (0, 180), a non-zero aspect and distinct planes, got fov {fov}, aspect {aspect}, near {zNear}, far {zFar}");
        float f = 1f / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        float d = zNear - zFar;
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / d, m23 = 2f * zFar * zNear / d,
            m32 = -1f,
        };
    }

    /// <summary>Transforms a point with the full matrix, dividing by the resulting w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        if (w == 0f) return new Vector3(x, y, z);
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point with an affine matrix (ignores the bottom row).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => FromNumerics(a.ToNumerics() * b.ToNumerics());

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    // Exact comparison, like Equals: matrices are compared mostly to detect "unchanged".
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    // Same element order in both types; the product and inverse of the element arrays do not depend on
    // whether vectors are rows or columns, so no transpose is needed.
    internal readonly NumericsMatrix ToNumerics() => new(
        m00, m01, m02, m03,
        m10, m11, m12, m13,
        m20, m21, m22, m23,
        m30, m31, m32, m33);

    internal static Matrix4x4 FromNumerics(in NumericsMatrix n) => new()
    {
        m00 = n.M11, m01 = n.M12, m02 = n.M13, m03 = n.M14,
        m10 = n.M21, m11 = n.M22, m12 = n.M23, m13 = n.M24,
        m20 = n.M31, m21 = n.M32, m22 = n.M33, m23 = n.M34,
        m30 = n.M41, m31 = n.M42, m32 = n.M43, m33 = n.M44,
    };

    public readonly bool Equals(Matrix4x4 other) => GetColumn(0).Equals(other.GetColumn(0)) &&
        GetColumn(1).Equals(other.GetColumn(1)) && GetColumn(2).Equals(other.GetColumn(2)) &&
        GetColumn(3).Equals(other.GetColumn(3));
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);
    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Four tab-separated rows, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var text = new System.Text.StringBuilder();
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                if (column > 0) text.Append('\t');
                text.Append(this[row, column].ToString(format, formatProvider));
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
