namespace Fernwick.Engine;

/// <summary>
/// Seedable pseudo-random numbers (xorshift128): the same seed gives the same sequence on every
/// machine. Not for security. One instance is not safe for concurrent use; <see cref="Shared"/>
/// belongs to the main thread.
/// </summary>
public sealed class RandomGenerator
{
    uint s0, s1, s2, s3;

    /// <summary>The engine's default generator, seeded from the clock at start.</summary>
    public static RandomGenerator Shared { get; } = new(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    public RandomGenerator() : this(Environment.TickCount) { }
    public RandomGenerator(int seed) => InitState(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        // Spread the seed over the four words with the classic Knuth multiplier; the
        // "+ 1" makes the all-zero state (which would repeat 0 forever) unreachable.
        s0 = (uint)seed;
        s1 = s0 * 1812433253u + 1u;
        s2 = s1 * 1812433253u + 1u;
        s3 = s2 * 1812433253u + 1u;
    }

    /// <summary>The whole generator state, to save and later continue a sequence.</summary>
    public State state
    {
        get => new(s0, s1, s2, s3);
        set
        {
            if ((value.s0 | value.s1 | value.s2 | value.s3) == 0)
                throw new ArgumentException("a random state of all zeros never changes; use a state read from a generator");
            (s0, s1, s2, s3) = (value.s0, value.s1, value.s2, value.s3);
        }
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1;
        s1 = s2;
        s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>A float in 0..1 with both ends included.</summary>
    public float value => (NextUInt() & 0x7FFFFFu) / (float)0x7FFFFF;

    /// <summary>
    /// An integer in [min, max): max is never returned. When max is below min the range is (max, min];
    /// when they are equal the result is min.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min == max) return min;
        long span = (long)max - min;
        ulong width = (ulong)Math.Abs(span);
        // Multiply-shift maps 32 random bits onto the span without the bias of a plain modulo of a small span.
        long offset = (long)((NextUInt() * width) >> 32);
        return span > 0 ? (int)(min + offset) : (int)(min - offset);
    }

    /// <summary>A float between min and max with both ends included (either order).</summary>
    public float Range(float min, float max)
    {
        float t = value;
        // Two-term blend hits both ends exactly (min + (max - min) * t can round past max).
        float result = min * (1f - t) + max * t;
        return Math.Clamp(result, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A point inside or on the sphere of radius 1, uniformly spread through its volume.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            Vector3 direction = onUnitSphere;
            float radius = MathF.Cbrt(value);
            return direction * radius;
        }
    }

    /// <summary>A point on the surface of the sphere of radius 1, uniformly spread.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Range(0f, 2f * MathF.PI);
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
        }
    }

    /// <summary>A point inside or on the circle of radius 1, uniformly spread over its area.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            float angle = Range(0f, 2f * MathF.PI);
            float radius = MathF.Sqrt(value);
            return new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion rotationUniform
    {
        get
        {
            // Shoemake's method: three uniform numbers give a uniformly distributed unit quaternion.
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>A saved generator state.</summary>
    public readonly record struct State(uint s0, uint s1, uint s2, uint s3);
}
