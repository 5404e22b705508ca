namespace Fernwick.Engine;

/// <summary>
/// A Catmull-Rom curve through every one of its points, with a table of lengths (resolution samples
/// per segment) so a position can be found by distance along it and the speed stays even.
/// </summary>
public sealed class CatmullRomPath
{
    readonly Vector3[] points;
    readonly float[] lengths; // distance from the first point to each sample
    readonly int resolution;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        this.points = [.. points];
        this.resolution = Math.Max(resolution, 1);
        int samples = Segments * this.resolution;
        lengths = new float[samples + 1];
        var previous = this.points[0];
        for (int i = 1; i <= samples; i++)
        {
            var here = Sample(i);
            lengths[i] = lengths[i - 1] + (here - previous).magnitude;
            previous = here;
        }
    }

    public int Segments => points.Length - 1;
    public float Length => lengths[^1];
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The distance along the path (as measured by its table) at which it passes point <paramref name="index"/>.</summary>
    public float DistanceOf(int index) => lengths[Math.Clamp(index, 0, Segments) * resolution];

    /// <summary>The point on segment <paramref name="segment"/> at <paramref name="t"/> (0..1); t 0 and 1 are its end points exactly.</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        segment = Math.Clamp(segment, 0, Segments - 1);
        if (t <= 0f) return points[segment];
        if (t >= 1f) return points[segment + 1];
        var p1 = points[segment];
        var p2 = points[segment + 1];
        // The ends get a mirrored neighbour, so the curve leaves the first and reaches the last point straight on.
        var p0 = segment > 0 ? points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point <paramref name="distance"/> along the path, clamped to its ends.</summary>
    public Vector3 AtDistance(float distance)
    {
        if (distance <= 0f) return points[0];
        if (distance >= Length) return points[^1];
        int hi = Array.BinarySearch(lengths, distance);
        if (hi >= 0) return Sample(hi);
        hi = ~hi;
        int lo = hi - 1;
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (distance - lengths[lo]) / span : 0f;
        return Evaluate(lo / resolution, (lo % resolution + f) / resolution);
    }

    Vector3 Sample(int i) => i % resolution == 0 ? points[i / resolution] : Evaluate(i / resolution, (float)(i % resolution) / resolution);
}
