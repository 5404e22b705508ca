/*
 * Pins down the scalar helpers of MathUtil: rounding, clamping, interpolation, wrapping, angles,
 * smoothing and powers of two. Tables of inputs and results concentrate on the edges, such as
 * exact halves, zero, reversed or empty ranges and values beyond a limit. Results expected to be
 * exact go through Assert.Equal, while those that may carry rounding error, or differ by a full
 * turn, go through the imported MathAssert methods.
 */
using Fernwick.Engine;
using static Fernwick.Engine.Tests.MathTypes.MathAssert;

namespace Fernwick.Engine.Tests.MathTypes;

public class MathUtilTests
{
    /// <summary>
    /// Only exact halves go to the even side: 2.5 gives 2, but 2.5001 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    [InlineData(-7f, -7)]
    public void Round_and_RoundToInt_send_halves_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, MathUtil.RoundToInt(value));
        Assert.Equal(expected, MathUtil.Round(value));
    }

    /// <summary>
    /// Negative inputs tell flooring from truncation: -1.2 floors to -2, where a plain cast to int
    /// would give -1.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    [InlineData(-0.0001f, -1, 0)]
    public void FloorToInt_and_CeilToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, MathUtil.FloorToInt(value));
        Assert.Equal(ceil, MathUtil.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(float.NegativeInfinity, -1f)]
    public void Sign_is_one_for_zero_and_positives(float value, float expected)
    {
        Assert.Equal(expected, MathUtil.Sign(value));
        // Negative zero is zero too.
        if (value == 0f) Assert.Equal(1f, MathUtil.Sign(-value));
    }

    /// <summary>
    /// A reversed range still measures from a to b: (2.5 - 10) / (0 - 10) = 0.75. The empty range
    /// 3..3 would divide zero by zero, so 0 is required instead of NaN.
    /// </summary>
    [Theory]
    // a, b, value, inverse lerp
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -20f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_clamps_and_is_zero_for_an_empty_range(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, MathUtil.InverseLerp(a, b, value));
    }

    [Fact]
    public void Clamp_and_Lerp()
    {
        Assert.Equal(5f, MathUtil.Clamp(7f, 0f, 5f));
        Assert.Equal(-1, MathUtil.Clamp(-9, -1, 3));
        Assert.Equal(1f, MathUtil.Clamp01(1.2f));
        Assert.Equal(15f, MathUtil.Lerp(10f, 20f, 0.5f));
        // Lerp limits t = 3 to 1 and stops at 20, while LerpUnclamped carries on to 10 + 3 * 10 =
        // 40.
        Assert.Equal(20f, MathUtil.Lerp(10f, 20f, 3f));
        Assert.Equal(40f, MathUtil.LerpUnclamped(10f, 20f, 3f));
    }

    /// <summary>
    /// No fixed tolerance satisfies these rows: a gap of about 0.0005 passes near 1000, yet 0.00001
    /// fails against zero, where only a tiny value such as 1e-44 passes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.0005f, true)]
    [InlineData(1000f, 1000.01f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(0f, 1e-5f, false)]
    [InlineData(0.1f + 0.2f, 0.3f, true)]
    public void Approximately_scales_with_magnitude(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathUtil.Approximately(a, b));
    }

    /// <summary>
    /// The step is a distance, not a signed change: from 10 towards 0 a step of 3 gives 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(10f, 0f, 30f, 0f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));
    }

    /// <summary>
    /// Negative t wraps upwards, so -1 with length 4 repeats to 3. Ping-pong has a period of twice
    /// the length: 5 is one past the turn at 4 and comes back to 3.
    /// </summary>
    [Theory]
    // t, length, repeat, ping-pong
    [InlineData(3f, 2.5f, 0.5f, 2f)]
    [InlineData(-1f, 4f, 3f, 1f)]
    [InlineData(5f, 4f, 1f, 3f)]
    [InlineData(8f, 4f, 0f, 0f)]
    public void Repeat_wraps_and_PingPong_bounces(float t, float length, float repeat, float pingPong)
    {
        Near(repeat, MathUtil.Repeat(t, length));
        Near(pingPong, MathUtil.PingPong(t, length));
    }

    /// <summary>
    /// From 350 to 10 the raw difference of -340 becomes 20 after adding a full turn. A half turn
    /// from 0 to 180 is reported as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float current, float target, float expected)
    {
        Near(expected, MathUtil.DeltaAngle(current, target));
    }

    [Fact]
    public void LerpAngle_and_MoveTowardsAngle_go_the_short_way()
    {
        // The midpoint may come out as 0 or 360, so the comparison is modulo 360.
        SameAngle(0f, MathUtil.LerpAngle(350f, 10f, 0.5f));
        SameAngle(355f, MathUtil.MoveTowardsAngle(350f, 10f, 5f));
        // The step of 50 exceeds the 20 degrees left, so the target must come back exactly as
        // passed, not as 370.
        Assert.Equal(10f, MathUtil.MoveTowardsAngle(350f, 10f, 50f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot_and_respects_max_speed()
    {
        float value = 0f, velocity = 0f;
        // 120 frames of 1/30 s simulate 4 seconds; velocity carries over from one call to the
        // next.
        for (int frame = 0; frame < 120; frame++)
        {
            float before = value;
            value = MathUtil.SmoothDamp(value, 100f, ref velocity, 0.25f, 200f, 1f / 30f);
            // Using the previous value as lower bound also rules out moving backwards.
            Assert.InRange(value, before, 100f);
            Assert.True(value - before <= 200f / 30f + 1e-3f, $"moved {value - before} in one frame");
        }
        Near(100f, value, 0.05f);
    }

    /// <summary>
    /// Zero is not a power of two, though the usual value &amp; (value - 1) test alone would accept
    /// it. For 5 the closest is 4, one away, against 8, three away.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(5, 8, 4, false)]
    [InlineData(64, 64, 64, true)]
    [InlineData(100, 128, 128, false)]
    public void Powers_of_two(int value, int next, int closest, bool isPower)
    {
        Assert.Equal(next, MathUtil.NextPowerOfTwo(value));
        Assert.Equal(closest, MathUtil.ClosestPowerOfTwo(value));
        Assert.Equal(isPower, MathUtil.IsPowerOfTwo(value));
    }

    [Fact]
    public void Min_and_Max_of_several_values()
    {
        Assert.Equal(-2f, MathUtil.Min(3f, -2f, 7f));
        Assert.Equal(7, MathUtil.Max(3, -2, 7));
        // An empty span has no largest element; the expected result is 0 rather than an exception.
        Assert.Equal(0f, MathUtil.Max(System.ReadOnlySpan<float>.Empty));
    }
}
