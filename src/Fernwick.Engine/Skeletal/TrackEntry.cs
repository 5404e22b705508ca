namespace Fernwick.Engine;

/// <summary>
/// One animation on a track of an <see cref="SkeletonAnimationState"/>: playing (the track's current entry)
/// or queued after it. Its own notifications fire before the state's.
/// </summary>
public sealed class TrackEntry : AnimationNotifications
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the time this entry advances by (after the state's own time scale).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// For the current entry: seconds still to wait before its time starts running. For a queued
    /// entry: the time on the entry before it at which it takes over.
    /// </summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds the entry has played (scaled), counted from its start, loops included.</summary>
    public float TrackTime { get; set; }

    /// <summary>The time within the animation that is shown: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.LocalTime(TrackTime, Loop);

    /// <summary>True once the entry has reached the end of its animation at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry has left its track (ended or dropped from the queue).</summary>
    public bool IsDisposed { get; internal set; }

    internal bool started;
    internal bool ranOnce;
    internal int completions;
    internal bool setDuringUpdate;

    public override string ToString() => Animation.Name;
}
