namespace Fernwick.Engine;

/// <summary>One animated property of a skeleton over time.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times) => Times = times;

    /// <summary>The key times in seconds, non-decreasing.</summary>
    public float[] Times { get; }

    public int KeyCount => Times.Length;

    public float LastTime => Times.Length == 0 ? 0f : Times[^1];

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation.</summary>
    public abstract void Apply(Skeleton skeleton, float time);

    /// <summary>The last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    protected int KeyAt(float time)
    {
        var times = Times;
        if (times.Length == 0 || time < times[0]) return -1;
        int lo = 0, hi = times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A timeline of numbers per key, blended along each key's curve.</summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(float[] times, KeyCurve[] curves, int valuesPerKey, float[] values) : base(times)
    {
        Curves = curves;
        ValuesPerKey = valuesPerKey;
        Values = values;
    }

    /// <summary>The curve from each key to the next.</summary>
    public KeyCurve[] Curves { get; }
    public int ValuesPerKey { get; }
    public float[] Values { get; }

    /// <summary>The values at <paramref name="time"/> into <paramref name="into"/>; false before the first key.</summary>
    protected bool Sample(float time, Span<float> into)
    {
        var k = KeyAt(time);
        if (k < 0) return false;
        var n = ValuesPerKey;
        if (k == Times.Length - 1)
        {
            Values.AsSpan(k * n, n).CopyTo(into);
            return true;
        }
        var span = Times[k + 1] - Times[k];
        var p = span > 0f ? Curves[k].Evaluate((time - Times[k]) / span) : 1f;
        for (var i = 0; i < n; i++)
        {
            var a = Values[k * n + i];
            into[i] = a + (Values[(k + 1) * n + i] - a) * p;
        }
        return true;
    }
}

/// <summary>Turns a bone by an angle added to its set-up rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    internal RotateTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] angles) : base(times, curves, 1, angles) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[1];
        bone.Rotation = Sample(time, v) ? bone.Data.Rotation + v[0] : bone.Data.Rotation;
    }
}

/// <summary>Moves a bone by an offset added to its set-up position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    internal TranslateTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] xy) : base(times, curves, 2, xy) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[2];
        var keyed = Sample(time, v);
        bone.X = bone.Data.X + (keyed ? v[0] : 0f);
        bone.Y = bone.Data.Y + (keyed ? v[1] : 0f);
    }
}

/// <summary>Scales a bone by factors multiplied into its set-up scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    internal ScaleTimeline(int boneIndex, float[] times, KeyCurve[] curves, float[] xy) : base(times, curves, 2, xy) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[BoneIndex];
        Span<float> v = stackalloc float[2];
        var keyed = Sample(time, v);
        bone.ScaleX = bone.Data.ScaleX * (keyed ? v[0] : 1f);
        bone.ScaleY = bone.Data.ScaleY * (keyed ? v[1] : 1f);
    }
}

/// <summary>Sets a slot's colour (red, green, blue, alpha).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    internal ColorTimeline(int slotIndex, float[] times, KeyCurve[] curves, float[] rgba) : base(times, curves, 4, rgba) => SlotIndex = slotIndex;

    public int SlotIndex { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var slot = skeleton.Slots[SlotIndex];
        Span<float> v = stackalloc float[4];
        if (Sample(time, v)) slot.SetColor(new Color(v[0], v[1], v[2], v[3]));
        else slot.SetColor(slot.Data.Color);
    }
}

/// <summary>Switches a slot's attachment at each key (null hides it).</summary>
public sealed class AttachmentTimeline : Timeline
{
    internal AttachmentTimeline(int slotIndex, float[] times, string?[] names) : base(times)
    {
        SlotIndex = slotIndex;
        AttachmentNames = names;
    }

    public int SlotIndex { get; }
    public string?[] AttachmentNames { get; }

    public override void Apply(Skeleton skeleton, float time)
    {
        var slot = skeleton.Slots[SlotIndex];
        var k = KeyAt(time);
        var name = k < 0 ? slot.Data.AttachmentName : AttachmentNames[k];
        if (!string.Equals(name, slot.AttachmentName, StringComparison.Ordinal)) skeleton.SetAttachmentQuietly(slot, name);
    }
}

/// <summary>Events at times; they fire as the animation's time passes them, not when posed.</summary>
public sealed class EventTimeline : Timeline
{
    internal EventTimeline(float[] times, SkeletonEvent[] events) : base(times) => Events = events;

    public SkeletonEvent[] Events { get; }

    public override void Apply(Skeleton skeleton, float time) { }

    /// <summary>Adds the events with lastTime &lt; time ≤ time (or at 0 when <paramref name="includeStart"/>), in key order.</summary>
    internal void Collect(float lastTime, float time, bool includeStart, List<SkeletonEvent> into)
    {
        for (var i = 0; i < Times.Length; i++)
        {
            var t = Times[i];
            if ((t > lastTime || (includeStart && t >= lastTime)) && t <= time) into.Add(Events[i]);
        }
    }
}
