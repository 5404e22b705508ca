namespace Fernwick.Engine;

/// <summary>A colour at a place along a gradient (time 0..1).</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>An opacity at a place along a gradient (time 0..1).</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>How a gradient fills the space between two keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the neighbouring keys.</summary>
    Blend = 0,
    /// <summary>The value of the next key, held from the previous key up to it (steps).</summary>
    Fixed = 1,
}

/// <summary>
/// A colour ramp over 0..1 made of colour keys and alpha keys, evaluated separately (so a fade can
/// be keyed apart from the tint); used by trails and particles for colour over lifetime or length.
/// A new gradient is opaque white from end to end. Keys are kept sorted by time; at most
/// <see cref="MaxKeys"/> of each kind, times clamped to 0..1.
/// </summary>
public sealed class Gradient : IEquatable<Gradient>
{
    /// <summary>The most colour keys, and the most alpha keys, a gradient keeps.</summary>
    public const int MaxKeys = 8;

    [SerializedField] GradientColorKey[] m_ColorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    [SerializedField] GradientAlphaKey[] m_AlphaKeys = [new(1f, 0f), new(1f, 1f)];
    [SerializedField] GradientMode m_Mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        m_Mode = mode;
    }

    /// <summary>The colour keys, sorted by time (a copy; assigning sorts and limits the given keys).</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])Sorted(m_ColorKeys, static k => k.time).Clone();
        set => m_ColorKeys = Prepare(value, static k => k.time, static (k, t) => new GradientColorKey(k.color, t));
    }

    /// <summary>The alpha keys, sorted by time (a copy; assigning sorts and limits the given keys).</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])Sorted(m_AlphaKeys, static k => k.time).Clone();
        set => m_AlphaKeys = Prepare(value, static k => k.time, static (k, t) => new GradientAlphaKey(k.alpha, t));
    }

    public GradientMode mode
    {
        get => m_Mode;
        set => m_Mode = value;
    }

    /// <summary>Replaces both key lists at once.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1): the colour keys give r, g, b and
    /// the alpha keys give a. No colour keys: white; no alpha keys: opaque.</summary>
    public Color Evaluate(float time)
    {
        if (float.IsNaN(time)) time = 0f;
        time = MathUtil.Clamp01(time);
        var colors = Sorted(m_ColorKeys, static k => k.time);
        var alphas = Sorted(m_AlphaKeys, static k => k.time);
        var rgb = Sample(colors, time, static k => k.time, static k => k.color, Color.LerpUnclamped, Color.white);
        var alpha = Sample(alphas, time, static k => k.time, static k => k.alpha, static (a, b, t) => a + (b - a) * t, 1f);
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp, T empty)
    {
        if (keys.Length == 0) return empty;
        if (time <= timeOf(keys[0])) return valueOf(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time > timeOf(next)) continue;
            if (m_Mode == GradientMode.Fixed) return valueOf(next);
            var previous = keys[i - 1];
            var span = timeOf(next) - timeOf(previous);
            return span <= 0f ? valueOf(next) : lerp(valueOf(previous), valueOf(next), (time - timeOf(previous)) / span);
        }
        return valueOf(keys[^1]);
    }

    /// <summary>Keys from a template may come unsorted or too many; sort once, in place, when needed.</summary>
    static TKey[] Sorted<TKey>(TKey[]? keys, Func<TKey, float> timeOf)
    {
        if (keys is null) return [];
        for (var i = 1; i < keys.Length; i++)
        {
            if (timeOf(keys[i - 1]) <= timeOf(keys[i])) continue;
            var stable = keys.Select((key, index) => (key, index)).OrderBy(p => timeOf(p.key)).ThenBy(p => p.index).Select(p => p.key).ToArray();
            stable.CopyTo(keys, 0);
            break;
        }
        return keys;
    }

    static TKey[] Prepare<TKey>(TKey[]? keys, Func<TKey, float> timeOf, Func<TKey, float, TKey> withTime)
    {
        if (keys is null || keys.Length == 0) return [];
        if (keys.Length > MaxKeys)
            Log.Warning($"Gradient: {keys.Length} keys given, only the first {MaxKeys} are kept.");
        var result = new TKey[Math.Min(keys.Length, MaxKeys)];
        for (var i = 0; i < result.Length; i++)
        {
            var t = timeOf(keys[i]);
            result[i] = withTime(keys[i], float.IsNaN(t) ? 0f : MathUtil.Clamp01(t));
        }
        // A stable sort: keys at the same time keep their given order.
        return result.Select((key, index) => (key, index)).OrderBy(p => timeOf(p.key)).ThenBy(p => p.index).Select(p => p.key).ToArray();
    }

    public bool Equals(Gradient? other) =>
        other is not null && m_Mode == other.m_Mode
        && colorKeys.SequenceEqual(other.colorKeys) && alphaKeys.SequenceEqual(other.alphaKeys);

    public override bool Equals(object? obj) => obj is Gradient other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_Mode, m_ColorKeys.Length, m_AlphaKeys.Length);
}
