namespace Fernwick.Engine;

/// <summary>
/// A float curve over time made of <see cref="Keyframe"/>s, evaluated as a cubic Hermite spline between
/// neighbouring keys (the slopes are the keys' out and in tangents). Before the first key and after the
/// last the curve clamps, loops or ping-pongs by <see cref="preWrapMode"/> and <see cref="postWrapMode"/>.
/// No keys evaluate to 0, one key to its value. Keys are kept sorted by time, at most one per time.
/// A plain record: a component field of this type comes from templates (<c>m_Curve</c> as an array of
/// keys, each <c>[time, value, inTangent, outTangent]</c> or an object) and is copied with its owner.
/// </summary>
public sealed class AnimationCurve : IEquatable<AnimationCurve>, IEaseCurve
{
    [SerializedField] Keyframe[] m_Curve = [];
    [SerializedField] WrapMode m_PreInfinity = WrapMode.Clamp;
    [SerializedField] WrapMode m_PostInfinity = WrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys, sorted by time. Assigning sorts the given keys; of keys at the same time the last wins.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])Keys.Clone();
        set => m_Curve = Normalise(value);
    }

    public int length => Keys.Length;

    public Keyframe this[int index] => Keys[index];

    public WrapMode preWrapMode
    {
        get => m_PreInfinity;
        set => m_PreInfinity = value;
    }

    public WrapMode postWrapMode
    {
        get => m_PostInfinity;
        set => m_PostInfinity = value;
    }

    /// <summary>The sorted keys, sorted on first use when a template gave them out of order.</summary>
    Keyframe[] Keys
    {
        get
        {
            var keys = m_Curve ??= [];
            for (var i = 1; i < keys.Length; i++)
                if (!(keys[i - 1].time < keys[i].time)) return m_Curve = Normalise(keys);
            return keys;
        }
    }

    static Keyframe[] Normalise(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return [];
        var byTime = new SortedDictionary<float, Keyframe>();
        foreach (var key in keys)
            if (float.IsFinite(key.time)) byTime[key.time] = key;
        return byTime.Values.ToArray();
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].value;
        var first = keys[0].time;
        var last = keys[^1].time;
        var span = last - first;
        if (time < first) time = Wrap(m_PreInfinity, time, first, span, keys[0].time);
        else if (time > last) time = Wrap(m_PostInfinity, time, first, span, keys[^1].time);
        if (time <= first) return keys[0].value;
        if (time >= last) return keys[^1].value;
        var i = SegmentEnd(keys, time);
        return Hermite(keys[i - 1], keys[i], time);
    }

    static float Wrap(WrapMode mode, float time, float first, float span, float clampTo) => mode switch
    {
        WrapMode.Loop => first + MathUtil.Repeat(time - first, span),
        WrapMode.PingPong => first + MathUtil.PingPong(time - first, span),
        _ => clampTo,
    };

    /// <summary>The index of the first key later than <paramref name="time"/> (keys[0].time &lt; time &lt; keys[^1].time).</summary>
    static int SegmentEnd(Keyframe[] keys, float time)
    {
        int low = 1, high = keys.Length - 1;
        while (low < high)
        {
            var mid = (low + high) >> 1;
            if (keys[mid].time <= time) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Adds a key; its index, or −1 when a key at that time exists already (the curve is unchanged).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) return -1;
        var keys = Keys;
        var index = Array.FindIndex(keys, k => k.time >= key.time);
        if (index >= 0 && keys[index].time == key.time) return -1;
        if (index < 0) index = keys.Length;
        var result = new Keyframe[keys.Length + 1];
        Array.Copy(keys, result, index);
        result[index] = key;
        Array.Copy(keys, index, result, index + 1, keys.Length - index);
        m_Curve = result;
        return index;
    }

    /// <summary>Adds a key that keeps the curve's shape: its tangents are the curve's slope at that time
    /// (flat on a curve of fewer than two keys). Its index, or −1 when a key at that time exists.</summary>
    public int AddKey(float time, float value)
    {
        var slope = Keys.Length >= 2 ? Slope(time) : 0f;
        return AddKey(new Keyframe(time, value, slope, slope));
    }

    float Slope(float time)
    {
        const float h = 1e-3f;
        return (Evaluate(time + h) - Evaluate(time - h)) / (2f * h);
    }

    /// <summary>Replaces the key at <paramref name="index"/> and keeps the keys sorted; its new index. When
    /// another key sits at the new time the moved key keeps its old time (it takes the new value and tangents).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var keys = Keys;
        if ((uint)index >= (uint)keys.Length) throw new ArgumentOutOfRangeException(nameof(index), $"no key {index} on a curve of {keys.Length}");
        if (!float.IsFinite(key.time) || keys.Where((k, i) => i != index).Any(k => k.time == key.time)) key.time = keys[index].time;
        var rest = keys.Where((_, i) => i != index).ToList();
        var at = rest.FindIndex(k => k.time > key.time);
        if (at < 0) at = rest.Count;
        rest.Insert(at, key);
        m_Curve = rest.ToArray();
        return at;
    }

    public void RemoveKey(int index)
    {
        var keys = Keys;
        if ((uint)index >= (uint)keys.Length) throw new ArgumentOutOfRangeException(nameof(index), $"no key {index} on a curve of {keys.Length}");
        m_Curve = keys.Where((_, i) => i != index).ToArray();
    }

    /// <summary>A flat curve: <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two points (both tangents the line's slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth step between two points: flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public bool Equals(AnimationCurve? other) =>
        other is not null && m_PreInfinity == other.m_PreInfinity && m_PostInfinity == other.m_PostInfinity
        && Keys.AsSpan().SequenceEqual(other.Keys);

    public override bool Equals(object? obj) => obj is AnimationCurve other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Keys.Length, m_PreInfinity, m_PostInfinity);
}
