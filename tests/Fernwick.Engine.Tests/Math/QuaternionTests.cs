/*
 * Fixes the conventions and edge cases of Quaternion: left-handed turns, Euler angles applied z,
 * x, y, and products read from right to left. Expected rotations are mostly built with
 * Quaternion.Euler, so the tests that check Euler against known vectors and AngleAxis products
 * support the others. Comparisons go through SameRotation where q and -q must count as equal, and
 * through rotated vectors where the effect matters more than the components. Inputs without a
 * usable direction, such as zero vectors and parallel or opposite ones, have cases of their own.
 */
using Fernwick.Engine;
using static Fernwick.Engine.Tests.MathTypes.MathAssert;

namespace Fernwick.Engine.Tests.MathTypes;

public class QuaternionTests
{
    /// <summary>
    /// These rows fix the sign of each axis: a positive x turn tips forward down, and a positive z
    /// turn lifts right to up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // euler angles, vector, rotated vector (left-handed: +y turns forward to the right)
        { V(0, 90, 0), Vector3.forward, Vector3.right },
        { V(0, -90, 0), Vector3.forward, Vector3.left },
        { V(90, 0, 0), Vector3.forward, Vector3.down },
        { V(90, 0, 0), Vector3.up, Vector3.forward },
        { V(0, 0, 90), Vector3.right, Vector3.up },
        { V(0, 0, 180), Vector3.up, Vector3.down },
        // z first, then x, then y: right -(z 90)-> up -(x 90)-> forward -(y 90)-> right.
        { V(90, 90, 90), Vector3.right, Vector3.right },
        { V(0, 0, 0), V(1, 2, 3), V(1, 2, 3) },
    };

    [Theory, MemberData(nameof(EulerTurns))]
    public void Euler_turns_vectors_the_left_handed_way(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        Near(expected, Quaternion.Euler(euler) * vector);
        // The same turn through the rotation matrix.
        Near(expected, Matrix4x4.Rotate(Quaternion.Euler(euler)).MultiplyVector(vector));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 200f, 75f)]
    [InlineData(89f, 0f, 10f)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // The rightmost factor acts first, so z stands last in the product. Swapping factors would
        // give a different rotation for the rows that turn about several axes.
        var composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        SameRotation(composed, Quaternion.Euler(x, y, z));
    }

    /// <summary>
    /// The x angles stay within 90 degrees of level, where the triple can be recovered: -30 returns
    /// as 330, and 765 about z returns as 45.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerRoundTrips => new()
    {
        // given, read back (each in 0..360)
        { V(0, 0, 0), V(0, 0, 0) },
        { V(10, 20, 30), V(10, 20, 30) },
        { V(-30, 0, 0), V(330, 0, 0) },
        { V(0, -90, 0), V(0, 270, 0) },
        { V(0, 0, 720 + 45), V(0, 0, 45) },
        { V(45, 135, 270), V(45, 135, 270) },
        { V(0, 180, 0), V(0, 180, 0) },
        { V(300, 10, 350), V(300, 10, 350) },
    };

    [Theory, MemberData(nameof(EulerRoundTrips))]
    public void EulerAngles_reads_back_the_angles_in_0_to_360(Vector3 given, Vector3 expected)
    {
        Vector3 read = Quaternion.Euler(given).eulerAngles;
        // This compares plain numbers, not angles modulo 360, so reading 359.99 where 0 is
        // expected fails.
        Near(expected, read, 1e-2f);
        // InRange includes its upper bound, so the bound sits just below 360 to reject 360 itself.
        // Adding 360 to a tiny negative angle can round to exactly that value.
        foreach (float angle in new[] { read.x, read.y, read.z })
            Assert.InRange(angle, 0f, 360f - 1e-4f);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 10f, 20f)]
    [InlineData(120f, 10f, 20f)]
    public void EulerAngles_of_any_rotation_rebuild_the_same_rotation(float x, float y, float z)
    {
        // Straight up or down (x = +-90) the split between y and z is not unique, and x beyond 90
        // reads back as another triple; the rotation itself must survive.
        var q = Quaternion.Euler(x, y, z);
        // The rotations are compared rather than the angles, with a wider tolerance for the extra
        // trip through eulerAngles.
        SameRotation(q, Quaternion.Euler(q.eulerAngles), 0.05f);
    }

    [Fact]
    public void EulerAngles_setter_replaces_the_rotation()
    {
        var q = Quaternion.identity;
        q.eulerAngles = V(0, 90, 0);
        Near(Vector3.right, q * Vector3.forward);
    }

    /// <summary>
    /// In the last row up points right: a roll of 90 takes up to left, so 270 is needed to take it
    /// to right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Looks => new()
    {
        // forward, up, expected euler angles
        { Vector3.forward, Vector3.up, V(0, 0, 0) },
        { Vector3.right, Vector3.up, V(0, 90, 0) },
        { Vector3.back, Vector3.up, V(0, 180, 0) },
        { Vector3.down, Vector3.forward, V(90, 0, 0) },
        { V(1, 0, 1), Vector3.up, V(0, 45, 0) },
        { Vector3.forward, Vector3.right, V(0, 0, 270) },
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_points_forward_along_the_view_with_up_kept_up(Vector3 forward, Vector3 up, Vector3 expectedEuler)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        SameRotation(Quaternion.Euler(expectedEuler), q);
        // The input may be longer than one, as (1, 0, 1) is, while a rotated unit vector keeps
        // length one.
        Near(forward.normalized, q * Vector3.forward);
        // Asks only that the rotated up does not lean away from the requested one; the exact roll
        // is covered by the Euler comparison.
        Assert.True(Vector3.Dot(q * Vector3.up, up) >= 0f);
    }

    [Fact]
    public void LookRotation_degenerate_inputs_stay_finite()
    {
        // A zero vector has no direction to look along, so identity is required, and exactly.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // Up parallel to the view: the view direction still wins.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
        // The view and up are opposite to the forward axis here, and the roll is left open because
        // up gives no hint.
        Near(Vector3.back, Quaternion.LookRotation(Vector3.back, Vector3.back) * Vector3.forward);
    }

    /// <summary>
    /// The last two rows are opposite directions. Their cross product is zero, so it offers no
    /// turning axis, and any perpendicular axis is a valid answer.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vector3.forward, Vector3.right },
        { V(1, 2, 3), V(-3, 0.5f, 2) },
        { Vector3.up, Vector3.up },
        { Vector3.right, Vector3.left },
        { Vector3.up, V(0, -5, 0) },
    };

    [Theory, MemberData(nameof(FromTo))]
    public void FromToRotation_turns_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        // Rotation keeps the length of from, which may differ from that of to, so both are reduced
        // to directions.
        Near(to.normalized, (q * from).normalized);
        // The turn must be no larger than the angle between the vectors. Without this a rotation
        // with an added twist about the target would pass.
        Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 1e-2f);
    }

    [Fact]
    public void AngleAxis_and_ToAngleAxis_agree()
    {
        // The axis is passed with length about 1.41 and must be read back with length 1.
        Quaternion q = Quaternion.AngleAxis(120f, V(1, 1, 0));
        q.ToAngleAxis(out float angle, out Vector3 axis);
        Near(120f, angle, 1e-3f);
        Near(V(1, 1, 0).normalized, axis);
        // A zero axis defines no turn, whatever the angle, so the result is identity.
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(45f, Vector3.zero));
    }

    /// <summary>
    /// Out of range t is clamped: 2 stops at the 90 degree end and -1 stays at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    [InlineData(-1f, 0f)]
    public void Slerp_and_Lerp_move_along_the_arc_and_clamp(float t, float expectedYaw)
    {
        var a = Quaternion.identity;
        var b = Quaternion.Euler(0, 90, 0);
        SameRotation(Quaternion.Euler(0, expectedYaw, 0), Quaternion.Slerp(a, b, t));
        // Lerp follows the same path but not at constant speed; the ends and middle still match.
        if (t is <= 0f or 0.5f or >= 1f) SameRotation(Quaternion.Euler(0, expectedYaw, 0), Quaternion.Lerp(a, b, t));
    }

    [Fact]
    public void Slerp_takes_the_short_way_round()
    {
        var a = Quaternion.Euler(0, 10, 0);
        var b = Quaternion.Euler(0, 350, 0);
        // The short arc from 10 to 350 crosses 0 and spans 20 degrees; the long way round would
        // have its middle at 180.
        SameRotation(Quaternion.Euler(0, 0, 0), Quaternion.Slerp(a, b, 0.5f));
        // Negating all four components leaves the rotation unchanged but flips the sign of its dot
        // product with a. One of the two calls therefore gets a negative dot product, the case in
        // which plain interpolation takes the long arc.
        var negated = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        SameRotation(Quaternion.Euler(0, 0, 0), Quaternion.Slerp(a, negated, 0.5f));
    }

    [Fact]
    public void Inverse_undoes_a_rotation_and_products_compose_right_to_left()
    {
        var q = Quaternion.Euler(30, 60, 90);
        SameRotation(Quaternion.identity, Quaternion.Inverse(q) * q);
        var v = V(1, 2, 3);
        Near(v, Quaternion.Inverse(q) * (q * v));

        var yaw = Quaternion.Euler(0, 90, 0);
        var pitch = Quaternion.Euler(90, 0, 0);
        // Turning by pitch and then yaw must equal a single turn by yaw * pitch, which fixes the
        // order of products.
        Near((yaw * (pitch * v)), (yaw * pitch) * v);
    }

    [Fact]
    public void RotateTowards_is_capped_by_the_step()
    {
        var from = Quaternion.identity;
        var to = Quaternion.Euler(0, 90, 0);
        // A step of 30 covers a third of the 90 degrees, while a step of 500 stops at the target.
        SameRotation(Quaternion.Euler(0, 30, 0), Quaternion.RotateTowards(from, to, 30f));
        SameRotation(to, Quaternion.RotateTowards(from, to, 500f));
        Near(90f, Quaternion.Angle(from, to), 1e-3f);
    }

    [Fact]
    public void Equality_operator_treats_nearly_equal_rotations_as_equal()
    {
        var q = Quaternion.Euler(10, 20, 30);
        // The operator forgives 0.01 degrees but not a full degree, and Equals rejects even the
        // small difference.
        Assert.True(q == Quaternion.Euler(10, 20, 30.01f));
        Assert.False(q == Quaternion.Euler(10, 20, 31f));
        Assert.False(q.Equals(Quaternion.Euler(10, 20, 30.01f)));
        Assert.Equal("(0.00, 0.00, 0.00, 1.00)", Quaternion.identity.ToString());
    }
}
