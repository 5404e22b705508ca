namespace Fernwick.Engine;

/// <summary>
/// A run of offsets visited at even steps of progress, joined by straight lines; the first and the
/// last are zero, so a shake or punch built on it starts and ends exactly at the start value.
/// </summary>
sealed class OffsetCurve
{
    readonly Vector3[] offsets;

    OffsetCurve(Vector3[] offsets) => this.offsets = offsets;

    public Vector3 At(float progress)
    {
        int segments = offsets.Length - 1;
        if (progress <= 0f || progress >= 1f) return Vector3.zero;
        float s = progress * segments;
        int i = Math.Min((int)s, segments - 1);
        return Vector3.LerpUnclamped(offsets[i], offsets[i + 1], s - i);
    }

    /// <summary>
    /// Random offsets within <paramref name="strength"/> per axis, <paramref name="vibrato"/> per
    /// second; each direction turns away from the opposite of the last by up to
    /// <paramref name="randomness"/> degrees (0: straight back and forth, 180: anywhere).
    /// </summary>
    public static OffsetCurve Shake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, RandomGenerator random)
    {
        int steps = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 1) * Math.Max(duration, 0f)) + 1);
        var result = new Vector3[steps + 1];
        randomness = Math.Clamp(randomness, 0f, 180f);
        var direction = RandomDirection(random);
        for (int k = 1; k < steps; k++)
        {
            if (k > 1)
            {
                var turn = Quaternion.AngleAxis(random.Range(-randomness, randomness), RandomDirection(random));
                direction = (turn * -direction).normalized;
            }
            float fade = fadeOut ? 1f - (float)(k - 1) / (steps - 1) : 1f;
            result[k] = Vector3.Scale(direction, strength) * fade;
        }
        return new OffsetCurve(result);
    }

    /// <summary>
    /// Out to <paramref name="punch"/>, then back and forth <paramref name="vibrato"/> times, shrinking
    /// to zero; <paramref name="elasticity"/> (0..1) is how far past the start each swing back goes.
    /// </summary>
    public static OffsetCurve Punch(Vector3 punch, int vibrato, float elasticity)
    {
        int steps = Math.Max(vibrato, 1) + 1;
        var result = new Vector3[steps + 1];
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        for (int k = 1; k < steps; k++)
        {
            float decay = (float)(steps - k) / (steps - 1);
            result[k] = punch * (decay * (k % 2 == 1 ? 1f : -elasticity));
        }
        return new OffsetCurve(result);
    }

    static Vector3 RandomDirection(RandomGenerator random)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float m = v.magnitude;
            if (m > 0.1f && m <= 1f) return v / m;
        }
        return Vector3.right;
    }
}
