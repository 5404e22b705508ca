/*
 * Checks that RandomGenerator is repeatable and that its results stay within their promised
 * bounds. Repeatability is tested by reseeding, by saving and restoring the state, and against
 * literal numbers. The statistical checks use fixed seeds, so a given implementation passes or
 * fails the same way on each run.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.MathTypes;

public class RandomGeneratorTests
{
    /// <summary>
    /// ToArray runs the lazy query at once; left lazy, each enumeration would draw new numbers.
    /// </summary>
    static float[] Draw(RandomGenerator random, int count) =>
        Enumerable.Range(0, count).Select(_ => random.value).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void The_same_seed_gives_the_same_sequence(int seed)
    {
        var a = new RandomGenerator(seed);
        var b = new RandomGenerator(seed);
        Assert.Equal(Draw(a, 50), Draw(b, 50));
        Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));

        // InitState restarts the sequence.
        var first = Draw(a, 10);
        // By now a has been asked for more numbers than b, so equal output shows that InitState
        // resets the position as well as the seed.
        a.InitState(seed);
        b.InitState(seed);
        Assert.Equal(Draw(b, 10), Draw(a, 10));
        // For int.MaxValue, seed + 1 wraps to int.MinValue in the default unchecked context.
        Assert.NotEqual(first, Draw(new RandomGenerator(seed + 1), 10));
    }

    [Fact]
    public void The_first_numbers_of_a_seed_are_fixed()
    {
        // Saved games and replays rely on the sequence never changing between versions.
        var random = new RandomGenerator(12345);
        Assert.Equal(new[] { 692788716u, 3673367756u, 558115199u, 1391799970u },
            Enumerable.Range(0, 4).Select(_ => random.NextUInt()).ToArray());
        random.InitState(12345);
        // The first four agree with the raw numbers above scaled by 10 / 2^32: 692788716 gives
        // about 1.6, hence 1, and 3673367756 gives about 8.6, hence 8.
        Assert.Equal(new[] { 1, 8, 1, 3, 1, 3, 3, 6 }, Enumerable.Range(0, 8).Select(_ => random.Range(0, 10)).ToArray());
    }

    /// <summary>
    /// With reversed bounds 10 and 4 the start is still included and the end excluded, so the
    /// values are 5 to 10. The 2000 draws cover at most ten values.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(100, 101)]
    [InlineData(10, 4)]
    public void Integer_range_excludes_max_and_reaches_every_other_value(int min, int max)
    {
        var random = new RandomGenerator(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(random.Range(min, max));

        // Reversed bounds give (max, min].
        var expected = min < max ? Enumerable.Range(min, max - min) : Enumerable.Range(max + 1, min - max);
        Assert.Equal(expected.ToHashSet(), seen);
    }

    /// <summary>
    /// The width from int.MinValue to int.MaxValue is 2^32 - 1, too large for an int.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Integer_range_edges_do_not_overflow(int min, int max)
    {
        var random = new RandomGenerator(3);
        for (int i = 0; i < 200; i++)
        {
            int value = random.Range(min, max);
            // Equal bounds leave no value below max, so min itself is returned.
            if (min == max) Assert.Equal(min, value);
            else if (min < max) Assert.True(value >= min && value < max);
            else Assert.True(value > max && value <= min);
        }
    }

    /// <summary>
    /// Unlike integer ranges, either bound may be returned, in whichever order they are given.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(10f, -10f)]
    [InlineData(3f, 3f)]
    public void Float_range_stays_within_both_bounds(float min, float max)
    {
        var random = new RandomGenerator(7);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < 2000; i++) Assert.InRange(random.Range(min, max), lo, hi);
    }

    [Fact]
    public void Value_covers_zero_to_one_with_both_ends_possible()
    {
        var random = new RandomGenerator(1);
        float[] values = Draw(random, 5000);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // With 5000 even draws, missing the lowest or highest hundredth is extremely unlikely.
        Assert.True(values.Min() < 0.01f && values.Max() > 0.99f);
    }

    [Fact]
    public void Points_inside_the_unit_sphere_and_circle()
    {
        var random = new RandomGenerator(5);
        // Counts points beyond radius 0.5. The inner ball holds 0.5^3 = 1/8 of the volume; a
        // radius drawn evenly would put about half the points there.
        int outerShell = 0;
        for (int i = 0; i < 2000; i++)
        {
            Vector3 p = random.insideUnitSphere;
            Assert.True(p.magnitude <= 1f + 1e-5f, p.ToString("F5"));
            if (p.magnitude > 0.5f) outerShell++;
            Assert.True(random.insideUnitCircle.magnitude <= 1f + 1e-5f);
            Assert.InRange(random.onUnitSphere.magnitude, 1f - 1e-5f, 1f + 1e-5f);
        }
        // Spread through the volume: seven eighths lie beyond half the radius.
        Assert.InRange(outerShell / 2000f, 0.82f, 0.93f);
    }

    [Fact]
    public void State_can_be_saved_and_restored()
    {
        var random = new RandomGenerator(2024);
        // Moves past the seed's starting point, so restoring the saved state cannot be confused
        // with reseeding.
        random.Range(0, 10);
        RandomGenerator.State saved = random.state;
        float[] expected = Draw(random, 20);
        random.state = saved;
        Assert.Equal(expected, Draw(random, 20));

        // A default State is refused on assignment.
        var error = Assert.Throws<ArgumentException>(() => random.state = default);
        Assert.Contains("all zeros", error.Message);
    }

    [Fact]
    public void Uniform_rotations_are_unit_quaternions()
    {
        var random = new RandomGenerator(8);
        for (int i = 0; i < 100; i++)
        {
            Quaternion q = random.rotationUniform;
            // The dot product of a quaternion with itself is its squared length, which must be 1
            // for a pure rotation.
            Assert.InRange(Quaternion.Dot(q, q), 0.9999f, 1.0001f);
        }
    }
}
