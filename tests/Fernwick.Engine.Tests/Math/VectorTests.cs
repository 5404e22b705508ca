/*
 * Covers the float and integer vector types: comparison, formatting, geometry, interpolation,
 * conversions, indexing and smoothing. Many cases run a Vector3 input through the Vector2 version
 * too, relying on the implicit conversion that drops z, so those tables use inputs for which the
 * flat answer agrees. Directions follow left-handed axes, and inputs without a direction are
 * expected to give zero rather than NaN. The smoothing tests simulate frames in a loop and feed
 * the position and velocity from one call into the next.
 */
using Fernwick.Engine;
using static Fernwick.Engine.Tests.MathTypes.MathAssert;

namespace Fernwick.Engine.Tests.MathTypes;

public class VectorTests
{
    [Fact]
    public void Equality_operator_is_approximate_but_Equals_is_exact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // Floats near 1 are about 1.2e-7 apart, so adding 1e-6 gives a different value that the
        // operator still treats as equal.
        var nudged = new Vector3(1f + 1e-6f, 2f, 3f);
        var apart = new Vector3(1f + 1e-4f, 2f, 3f);

        Assert.True(a == nudged);
        Assert.False(a.Equals(nudged));
        Assert.False(a == apart);
        Assert.True(a != apart);
        Assert.True(new Vector2(1f, 2f) == new Vector2(1f + 1e-6f, 2f));
        Assert.False(new Vector2(1f, 2f).Equals(new Vector2(1f + 1e-6f, 2f)));
        Assert.True(new Vector4(1f, 2f, 3f, 4f) == new Vector4(1f, 2f, 3f, 4f + 1e-6f));
        // Equal values must share a hash code, or lookups in hashed collections would miss them.
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
    }

    [Fact]
    public void ToString_uses_two_decimals_and_invariant_separators()
    {
        Assert.Equal("(1.00, 2.50, -3.00)", new Vector3(1f, 2.5f, -3f).ToString());
        // Formatting rounds to two places, so 0.123 prints as 0.12 and 100 is padded to 100.00.
        Assert.Equal("(0.12, 100.00)", new Vector2(0.123f, 100f).ToString());
        Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
        Assert.Equal("(1.000, 2.000, 3.000)", new Vector3(1, 2, 3).ToString("F3"));
        // Integer vectors print without decimals.
        Assert.Equal("(3, -4)", new Vector2Int(3, -4).ToString());
        Assert.Equal("(1, 2, 3)", new Vector3Int(1, 2, 3).ToString());
    }

    public static TheoryData<Vector3, Vector3> Normalizations => new()
    {
        { V(3, 0, 4), V(0.6f, 0, 0.8f) },
        { V(0, -5, 0), V(0, -1, 0) },
        { V(0, 0, 0), V(0, 0, 0) },
        // Too short to have a direction: zero rather than a blown-up vector.
        { V(1e-6f, 0, 0), V(0, 0, 0) },
    };

    [Theory, MemberData(nameof(Normalizations))]
    public void Normalized_has_length_one_or_is_zero(Vector3 input, Vector3 expected)
    {
        Near(expected, input.normalized);
        var mutable = input;
        // Normalize changes the variable in place, so a copy is used and input stays intact for
        // the next check.
        mutable.Normalize();
        Near(expected, mutable);
        // Dropping y is harmless here: it is zero in each row except (0, -5, 0), where x and z are
        // zero both before and after.
        Near(new Vector2(expected.x, expected.z), new Vector2(input.x, input.z).normalized);
    }

    /// <summary>
    /// The products follow the cycle right, up, forward; swapping the operands of one would flip
    /// its sign.
    /// </summary>
    [Fact]
    public void Cross_follows_the_left_handed_axes()
    {
        Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Near(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Near(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        // In two dimensions the cross product is a single number, here 1 * 1 - 0 * 0 = 1.
        Assert.Equal(1f, Vector2.Cross(Vector2.right, Vector2.up));
    }

    /// <summary>
    /// The lengths vary to show that they do not affect the angle. A zero vector has no angle to
    /// measure, so 0 is required.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { V(1, 0, 0), V(0, 1, 0), 90f },
        { V(1, 0, 0), V(-2, 0, 0), 180f },
        { V(1, 0, 0), V(3, 0, 0), 0f },
        { V(1, 0, 0), V(1, 1, 0), 45f },
        { V(0, 0, 0), V(1, 0, 0), 0f },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees(Vector3 from, Vector3 to, float expected)
    {
        Near(expected, Vector3.Angle(from, to), 1e-3f);
        // Both vectors convert to Vector2, which leaves the angle unchanged because z is zero in
        // each row.
        Near(expected, Vector2.Angle(from, to), 1e-3f);
    }

    [Fact]
    public void Signed_angles_are_positive_anticlockwise_in_the_plane()
    {
        Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
        Near(-90f, Vector2.SignedAngle(Vector2.up, Vector2.right), 1e-3f);
        // Seen about the up axis, forward to right is positive, matching the cross product of
        // forward and right, which is up.
        Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 1e-3f);
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> Moves => new()
    {
        { V(0, 0, 0), V(10, 0, 0), 3f, V(3, 0, 0) },
        // Never past the target.
        { V(0, 0, 0), V(10, 0, 0), 30f, V(10, 0, 0) },
        { V(1, 1, 1), V(1, 1, 1), 5f, V(1, 1, 1) },
        // A negative step moves away.
        { V(0, 0, 0), V(0, 4, 0), -1f, V(0, -1, 0) },
    };

    [Theory, MemberData(nameof(Moves))]
    public void MoveTowards_steps_without_overshooting(Vector3 from, Vector3 to, float step, Vector3 expected)
    {
        Near(expected, Vector3.MoveTowards(from, to, step));
        // The cast is needed: with one Vector3 and one Vector2 argument both Near overloads would
        // apply through implicit conversions, and the call would be ambiguous.
        Near((Vector2)expected, Vector2.MoveTowards(from, to, step));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        var a = V(0, 0, 0);
        var b = V(10, -10, 2);
        Near(V(5, -5, 1), Vector3.Lerp(a, b, 0.5f));
        Near(b, Vector3.Lerp(a, b, 2f));
        Near(a, Vector3.Lerp(a, b, -1f));
        Near(V(20, -20, 4), Vector3.LerpUnclamped(a, b, 2f));
        // Converting a and b drops z; t = -1 then mirrors (10, -10) through the origin to (-10,
        // 10).
        Near(new Vector2(-10, 10), Vector2.LerpUnclamped(a, b, -1f));
        Assert.Equal(new Vector4(5, 5, 5, 5), Vector4.Lerp(Vector4.zero, new Vector4(10, 10, 10, 10), 0.5f));
    }

    [Fact]
    public void Projection_scaling_and_limits()
    {
        // The length of the target axis cancels out: the dot product 10 over the squared length
        // 25, times 5, gives 2.
        Near(V(2, 0, 0), Vector3.Project(V(2, 3, 4), V(5, 0, 0)));
        // Projecting onto a zero vector would divide by zero, so the zero vector is expected.
        Near(V(0, 0, 0), Vector3.Project(V(2, 3, 4), V(0, 0, 0)));
        Near(V(0, 3, 4), Vector3.ProjectOnPlane(V(2, 3, 4), Vector3.right));
        // Length 5 shrinks to 1 with its direction kept, while the next vector, of length 0.5,
        // passes through unchanged.
        Near(V(0.6f, 0, 0.8f), Vector3.ClampMagnitude(V(3, 0, 4), 1f));
        Near(V(0.3f, 0, 0.4f), Vector3.ClampMagnitude(V(0.3f, 0, 0.4f), 1f));
        Near(V(2, -6, 12), Vector3.Scale(V(1, 2, 3), V(2, -3, 4)));
        Near(V(1, -3, 3), Vector3.Min(V(1, 2, 3), V(2, -3, 4)));
        Near(V(2, 2, 4), Vector3.Max(V(1, 2, 3), V(2, -3, 4)));
        // The part along the normal flips: (1, -1, 0) - 2 * (-1) * (0, 1, 0) = (1, 1, 0).
        Near(V(1, 1, 0), Vector3.Reflect(V(1, -1, 0), Vector3.up));
        Near(5f, Vector3.Distance(V(0, 0, 0), V(0, 3, 4)));
        Assert.Equal(29f, V(2, 3, 4).sqrMagnitude);
    }

    [Fact]
    public void Implicit_conversions_drop_or_zero_the_extra_components()
    {
        // The declared types on the left trigger the conversions; with var no conversion would
        // take place.
        Vector2 flat = V(1, 2, 3);
        Vector3 lifted = new Vector2(4, 5);
        Vector4 wide = V(1, 2, 3);
        Vector3 narrowed = new Vector4(6, 7, 8, 9);
        Vector2 fromCell = new Vector2Int(2, -3);
        Vector3 fromGrid = new Vector3Int(1, 2, 3);

        Assert.Equal(new Vector2(1, 2), flat);
        Assert.Equal(V(4, 5, 0), lifted);
        // The added w is 0, so a converted Vector3 acts as a direction and ignores translation
        // when multiplied by a matrix.
        Assert.Equal(new Vector4(1, 2, 3, 0), wide);
        Assert.Equal(V(6, 7, 8), narrowed);
        Assert.Equal(new Vector2(2, -3), fromCell);
        Assert.Equal(V(1, 2, 3), fromGrid);
    }

    [Fact]
    public void Indexers_read_and_write_components_and_reject_bad_indices()
    {
        var v = V(1, 2, 3);
        // Index 1 is y, and the write must reach the field itself.
        v[1] = 7;
        Assert.Equal(7f, v.y);
        Assert.Equal(3f, v[2]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        var cell = new Vector2Int(1, 2);
        Assert.Throws<IndexOutOfRangeException>(() => cell[-1]);
    }

    /// <summary>
    /// Negative halves separate the three modes: -1.5 floors to -2, ceils to -1 and rounds to the
    /// even -2.
    /// </summary>
    public static TheoryData<Vector2, Vector2Int, Vector2Int, Vector2Int> IntegerRoundings => new()
    {
        // value, floor, ceil, round (half to even)
        { new Vector2(1.5f, -1.5f), new Vector2Int(1, -2), new Vector2Int(2, -1), new Vector2Int(2, -2) },
        { new Vector2(2.5f, 0.49f), new Vector2Int(2, 0), new Vector2Int(3, 1), new Vector2Int(2, 0) },
    };

    [Theory, MemberData(nameof(IntegerRoundings))]
    public void Integer_vectors_round_from_float_vectors(Vector2 value, Vector2Int floor, Vector2Int ceil, Vector2Int round)
    {
        Assert.Equal(floor, Vector2Int.FloorToInt(value));
        Assert.Equal(ceil, Vector2Int.CeilToInt(value));
        Assert.Equal(round, Vector2Int.RoundToInt(value));
        // The Vector2 value converts to a Vector3 with z = 0 first, which explains the zero in the
        // expected result.
        Assert.Equal(new Vector3Int(round.x, round.y, 0), Vector3Int.RoundToInt(value));
    }

    [Fact]
    public void Integer_vector_arithmetic_and_clamping()
    {
        var cell = new Vector2Int(3, -4);
        Assert.Equal(new Vector2Int(4, -3), cell + Vector2Int.one);
        Assert.Equal(new Vector2Int(6, -8), cell * 2);
        Assert.Equal(25, cell.sqrMagnitude);
        Assert.Equal(5f, cell.magnitude);
        // Each component is limited on its own: 3 drops to 2 and -4 rises to 0.
        cell.Clamp(Vector2Int.zero, new Vector2Int(2, 2));
        Assert.Equal(new Vector2Int(2, 0), cell);
        Assert.Equal(new Vector3Int(0, 0, 2), Vector3Int.forward * 2);
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshooting()
    {
        var position = V(0, 0, 0);
        var velocity = Vector3.zero;
        var target = V(10, 0, -5);
        // 200 frames of 1/60 s are about 3.3 seconds, some eleven times the smoothing time of 0.3.
        for (int frame = 0; frame < 200; frame++)
        {
            // An infinite maximum speed switches the cap off, leaving the smoothing alone under
            // test.
            position = Vector3.SmoothDamp(position, target, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.InRange(position.x, 0f, 10f);
            // The target is negative on z, so overshooting would show as a value below -5.
            Assert.InRange(position.z, -5f, 0f);
        }
        Near(target, position, 1e-2f);
    }

    [Fact]
    public void SmoothDamp_caps_the_speed_of_the_whole_vector_not_each_axis()
    {
        var position = Vector2.zero;
        var velocity = Vector2.zero;
        const float maxSpeed = 10f, frame = 1f / 60f;
        for (int i = 0; i < 300; i++)
        {
            Vector2 before = position;
            // The target is on the diagonal, where capping each axis separately would allow about
            // 14.1 units per second instead of 10.
            position = Vector2.SmoothDamp(position, new Vector2(100, 100), ref velocity, 0.3f, maxSpeed, frame);
            // One frame allows 10 / 60, about 0.167 units, plus a thousandth of that for rounding.
            Assert.True((position - before).magnitude <= maxSpeed * frame * 1.001f, $"frame {i} moved {(position - before).magnitude}");
        }
        // Diagonal travel at the capped speed: about 5 s x 10 units/s along the diagonal.
        Assert.InRange(position.magnitude, 45f, 50f);
    }
}
