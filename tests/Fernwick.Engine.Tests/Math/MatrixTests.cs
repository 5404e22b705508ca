/*
 * Checks Matrix4x4 as a transform, as a grid of elements and as a projection. The transform tests
 * share one table of positions, angles and scales, and compare the matrix with the same steps done
 * by quaternion and vector arithmetic. Layout tests fix translation in the last column. The
 * projection tests look down -z and expect depth -1 at the near plane and 1 at the far plane.
 */
using Fernwick.Engine;
using static Fernwick.Engine.Tests.MathTypes.MathAssert;

namespace Fernwick.Engine.Tests.MathTypes;

public class MatrixTests
{
    /// <summary>
    /// The last row mirrors the y axis with a negative scale, so inverses and products are also
    /// tried on a transform that flips handedness.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        // position, euler angles, scale
        { V(0, 0, 0), V(0, 0, 0), V(1, 1, 1) },
        { V(1, 2, 3), V(10, 20, 30), V(1, 1, 1) },
        { V(-5, 0.5f, 100), V(0, 90, 0), V(2, 3, 4) },
        { V(7, -7, 7), V(45, 135, 270), V(0.5f, -1, 2) },
    };

    [Theory, MemberData(nameof(Transforms))]
    public void TRS_times_its_inverse_is_identity(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Matrix4x4 m = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);
        // Both orders are tried, since matrix multiplication does not commute in general.
        Near(Matrix4x4.identity, m * m.inverse);
        Near(Matrix4x4.identity, m.inverse * m);
    }

    [Theory, MemberData(nameof(Transforms))]
    public void TRS_scales_then_rotates_then_translates(Vector3 position, Vector3 euler, Vector3 scale)
    {
        Quaternion rotation = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(position, rotation, scale);
        var point = V(1, -2, 0.5f);

        // Worked for the third row: scaling (1, -2, 0.5) gives (2, -6, 2), the 90 degree yaw gives
        // (2, -6, -2), and adding the position gives (-3, -5.5, 98).
        Vector3 expected = position + rotation * Vector3.Scale(scale, point);
        Near(expected, m.MultiplyPoint(point));
        Near(expected, m.MultiplyPoint3x4(point));
        // MultiplyVector treats its input as a direction, so the position is left out of the
        // expected value.
        Near(rotation * Vector3.Scale(scale, point), m.MultiplyVector(point));
        Near(point, m.inverse.MultiplyPoint(expected));
        // The same as the product of the separate matrices.
        Near(Matrix4x4.Translate(position) * Matrix4x4.Rotate(rotation) * Matrix4x4.Scale(scale), m);
        Near(position, m.GetPosition());
    }

    [Fact]
    public void Rotation_and_scale_can_be_read_back()
    {
        Quaternion rotation = Quaternion.Euler(10, 20, 30);
        // Positive factors keep the split unique: negating two axes would equal a half turn and
        // could not be told apart.
        Matrix4x4 m = Matrix4x4.TRS(V(1, 2, 3), rotation, V(2, 3, 4));
        Near(V(2, 3, 4), m.lossyScale);
        SameRotation(rotation, m.rotation);
    }

    [Fact]
    public void Fields_are_row_major_and_the_indexer_is_row_then_column()
    {
        Matrix4x4 m = Matrix4x4.Translate(V(5, 6, 7));
        Assert.Equal(5f, m.m03);
        Assert.Equal(6f, m[1, 3]);
        Assert.Equal(new Vector4(5, 6, 7, 1), m.GetColumn(3));
        Assert.Equal(new Vector4(0, 0, 1, 7), m.GetRow(2));
        // Writing row 3, column 0 must land in m30, and transposing moves it to m03.
        m[3, 0] = 9f;
        Assert.Equal(9f, m.m30);
        Assert.Equal(9f, m.transpose.m03);
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
    }

    [Fact]
    public void Determinant_and_singular_inverse()
    {
        Near(24f, Matrix4x4.Scale(V(2, 3, 4)).determinant);
        // Rotation and translation leave volume unchanged, so the determinant stays 1.
        Near(1f, Matrix4x4.TRS(V(9, 9, 9), Quaternion.Euler(30, 40, 50), Vector3.one).determinant);
        // A zero y scale flattens space and cannot be undone; the inverse is expected to be the
        // zero matrix.
        Matrix4x4 flat = Matrix4x4.Scale(V(1, 0, 1));
        Assert.Equal(0f, flat.determinant);
        Assert.Equal(Matrix4x4.zero, flat.inverse);
        Assert.True(Matrix4x4.identity.isIdentity);
    }

    /// <summary>
    /// With w = 1 the vector is a point and gets translated; with w = 0 it is a direction and stays
    /// as it was.
    /// </summary>
    [Fact]
    public void Matrix_times_vector4_keeps_w()
    {
        Matrix4x4 m = Matrix4x4.Translate(V(1, 2, 3));
        Assert.Equal(new Vector4(2, 3, 4, 1), m * new Vector4(1, 1, 1, 1));
        Assert.Equal(new Vector4(1, 1, 1, 0), m * new Vector4(1, 1, 1, 0));
    }

    /// <summary>
    /// The third point is the middle of the box: x is (-10 + 30) / 2 = 10 and z is -(1 + 11) / 2 =
    /// -6.
    /// </summary>
    public static TheoryData<Vector3, Vector3> OrthoCorners => new()
    {
        // view-space point, clip-space point; box x -10..30, y -5..5, near 1, far 11 (looking down -z)
        { V(-10, -5, -1), V(-1, -1, -1) },
        { V(30, 5, -11), V(1, 1, 1) },
        { V(10, 0, -6), V(0, 0, 0) },
    };

    [Theory, MemberData(nameof(OrthoCorners))]
    public void Ortho_maps_the_box_onto_clip_space(Vector3 view, Vector3 clip)
    {
        Near(clip, Matrix4x4.Ortho(-10, 30, -5, 5, 1, 11).MultiplyPoint(view));
    }

    [Fact]
    public void Perspective_maps_near_and_far_planes_and_the_field_of_view()
    {
        Matrix4x4 p = Matrix4x4.Perspective(90f, 2f, 1f, 100f);
        Near(-1f, p.MultiplyPoint(V(0, 0, -1)).z);
        // Depth after the perspective divide is less exact at the far plane, hence the wider
        // tolerance.
        Near(1f, p.MultiplyPoint(V(0, 0, -100)).z, 1e-3f);
        // At 90 degrees the top edge at distance d is at height d; the side edge at d * aspect.
        Near(V(0, 1, -1), p.MultiplyPoint(V(0, 1, -1)) with { z = -1 });
        // At distance 5 with aspect 2 the side edge lies at x = 5 * 2 = 10.
        Near(1f, p.MultiplyPoint(V(10, 0, -5)).x);
    }

    /// <summary>
    /// Each row collapses one axis by giving it equal limits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 1f, 0.1f, 10f)]
    [InlineData(-1f, 1f, 2f, 2f, 0.1f, 10f)]
    [InlineData(-1f, 1f, -1f, 1f, 5f, 5f)]
    public void Ortho_rejects_an_empty_box(float l, float r, float b, float t, float n, float f)
    {
        var error = Assert.Throws<ArgumentException>(() => Matrix4x4.Ortho(l, r, b, t, n, f));
        Assert.Contains("non-empty box", error.Message);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check that merely looks for values out of range
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f, 10f)]
    [InlineData(180f, 1f, 0.1f, 10f)]
    [InlineData(60f, 0f, 0.1f, 10f)]
    [InlineData(60f, 1f, 10f, 10f)]
    [InlineData(float.NaN, 1f, 0.1f, 10f)]
    public void Perspective_rejects_parameters_without_a_projection(float fov, float aspect, float n, float f)
    {
        // Assert.Throws accepts the exact type only; a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => Matrix4x4.Perspective(fov, aspect, n, f));
    }
}
