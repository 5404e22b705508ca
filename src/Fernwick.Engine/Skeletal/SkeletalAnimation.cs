namespace Fernwick.Engine;

/// <summary>A named set of timelines with a duration in seconds.</summary>
public sealed class SkeletalAnimation
{
    internal SkeletalAnimation(string name, Timeline[] timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        foreach (var t in timelines)
            if (t is EventTimeline e) Events = e;
    }

    public string Name { get; }
    public Timeline[] Timelines { get; }
    public float Duration { get; }

    /// <summary>The animation's events, or null when it fires none.</summary>
    public EventTimeline? Events { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>; looping wraps the time into the duration,
    /// otherwise it holds at the last pose past the end. A skeleton of other data is refused (logged).
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data.FindAnimation(Name), this))
        {
            Log.Error($"SkeletalAnimation '{Name}' does not belong to skeleton '{skeleton.Data.Name}'.");
            return;
        }
        var t = LocalTime(time, loop);
        foreach (var timeline in Timelines) timeline.Apply(skeleton, t);
    }

    /// <summary>The time within the animation: wrapped when looping, capped at the duration otherwise.</summary>
    public float LocalTime(float time, bool loop)
    {
        if (Duration <= 0f) return 0f;
        if (!loop) return System.Math.Min(System.Math.Max(time, 0f), Duration);
        var t = time % Duration;
        // The end of each loop shows the last pose, not the first.
        return t == 0f && time > 0f ? Duration : t < 0f ? t + Duration : t;
    }

    public override string ToString() => Name;
}
