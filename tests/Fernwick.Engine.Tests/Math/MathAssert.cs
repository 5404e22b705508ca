/*
 * Compares computed floats, vectors, matrices and rotations with expected values, leaving room for
 * float rounding. Test classes import it with using static, so the argument types pick the Near
 * overload. Angles and rotations get separate methods because different numbers can describe one
 * turn, as 350 and -10 degrees do.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.MathTypes;

/// <summary>Tolerant comparisons for float results, with readable failure messages.</summary>
static class MathAssert
{
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// The tolerance is absolute, not scaled by magnitude. A NaN on either side makes the
    /// comparison false, so the assertion fails.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = Tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");

    /// <summary>
    /// Limits the length of the difference, so small errors on several axes add up.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    /// <summary>Same rotation: q and -q count as equal.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f) =>
        Assert.True(Quaternion.Angle(expected, actual) <= toleranceDegrees,
            $"expected {expected.ToString("F5")}, got {actual.ToString("F5")} ({Quaternion.Angle(expected, actual)} degrees apart)");

    /// <summary>Same angle modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected} degrees, got {actual}");

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = Tolerance)
    {
        // Stops at the first element out of tolerance, row by row, and prints both matrices in
        // full.
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance,
                    $"[{row}, {column}]: expected {expected[row, column]}, got {actual[row, column]}\nexpected\n{expected}actual\n{actual}");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
