namespace Fernwick.Engine;

/// <summary>How values move from one key to the next.</summary>
public enum CurveType
{
    Linear = 0,
    /// <summary>The value holds until the next key.</summary>
    Stepped = 1,
    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points, x the time and y the progress.</summary>
    Bezier = 2,
}

/// <summary>The curve from one key to the next.</summary>
public readonly struct KeyCurve
{
    public KeyCurve(CurveType type, float cx1 = 0f, float cy1 = 0f, float cx2 = 1f, float cy2 = 1f)
    {
        Type = type;
        Cx1 = cx1;
        Cy1 = cy1;
        Cx2 = cx2;
        Cy2 = cy2;
    }

    public CurveType Type { get; }
    public float Cx1 { get; }
    public float Cy1 { get; }
    public float Cx2 { get; }
    public float Cy2 { get; }

    public static KeyCurve Linear => default;
    public static KeyCurve Stepped => new(CurveType.Stepped);

    /// <summary>Progress 0..1 towards the next key at <paramref name="t"/> (0..1 of the way in time).</summary>
    public float Evaluate(float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        switch (Type)
        {
            case CurveType.Stepped: return t >= 1f ? 1f : 0f;
            case CurveType.Bezier:
            {
                // The control x values lie in 0..1, so x(u) rises monotonically: bisect for u.
                float lo = 0f, hi = 1f, u = t;
                for (var i = 0; i < 24; i++)
                {
                    u = (lo + hi) * 0.5f;
                    if (Bezier(u, Cx1, Cx2) < t) lo = u; else hi = u;
                }
                return Bezier((lo + hi) * 0.5f, Cy1, Cy2);
            }
            default: return t;
        }
    }

    static float Bezier(float u, float p1, float p2)
    {
        var v = 1f - u;
        return 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u;
    }
}
