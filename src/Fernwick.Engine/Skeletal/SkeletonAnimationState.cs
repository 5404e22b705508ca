namespace Fernwick.Engine;

/// <summary>
/// Plays animations of one <see cref="SkeletonData"/> on numbered tracks. Each track has a current
/// entry and a queue behind it; <see cref="Update"/> advances time and raises the notifications,
/// <see cref="Apply"/> poses a skeleton, lower tracks first, so a higher track's keys win. Switching
/// is immediate: there is no blending between animations.
/// </summary>
/// <remarks>
/// Notifications fire in <see cref="SetAnimation(int, SkeletalAnimation, bool)"/> (start, and the end of the
/// entry it replaces), in <see cref="ClearTrack"/> (end) and in <see cref="Update"/> (events, complete,
/// and end and start when a queued entry takes over). Listeners may change the tracks while they run:
/// an update stops working on a track whose current entry a listener replaced or cleared, and entries
/// set by listeners during an update begin to advance in the next update.
/// </remarks>
public sealed class SkeletonAnimationState : AnimationNotifications
{
    readonly List<TrackEntry?> tracks = [];
    readonly List<SkeletonEvent> firing = [];
    bool updating;

    public SkeletonAnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time every track advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The current entry of each track (null for an empty track).</summary>
    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    /// <summary>The current entry of the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)tracks.Count ? tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track at once, replacing what it plays and dropping its
    /// queue. An unknown name or a bad track logs an error and returns null.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop) =>
        Find(animationName) is { } a ? SetAnimation(trackIndex, a, loop) : null;

    public TrackEntry? SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        if (!CheckTrack(trackIndex) || !CheckAnimation(animation)) return null;
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        SetCurrent(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track. With <paramref name="delay"/>
    /// &gt; 0 it takes over that many seconds (of the entry before it) after that entry starts; with
    /// 0 or less, when that entry reaches the end of its animation, moved earlier by −delay. On an empty
    /// track it starts at once and its time begins to run after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        Find(animationName) is { } a ? AddAnimation(trackIndex, a, loop, delay) : null;

    public TrackEntry? AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        if (!CheckTrack(trackIndex) || !CheckAnimation(animation)) return null;
        if (!float.IsFinite(delay)) delay = 0f;
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = new TrackEntry(trackIndex, animation, loop, System.Math.Max(delay, 0f));
            SetCurrent(trackIndex, first);
            return first;
        }
        while (last.Next is not null) last = last.Next;
        if (delay <= 0f) delay = System.Math.Max(0f, last.Animation.Duration + delay);
        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track: its entry ends and its queue is dropped. The skeleton keeps its pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        var entry = GetCurrent(trackIndex);
        if (entry is null) return;
        tracks[trackIndex] = null;
        DropQueue(entry);
        Finish(entry);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) ClearTrack(i);
        tracks.Clear();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>).</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) return;
        delta *= TimeScale;
        if (!(delta >= 0f)) return;
        updating = true;
        try
        {
            for (var i = 0; i < tracks.Count; i++)
                if (tracks[i] is { } entry && !entry.setDuringUpdate) UpdateTrack(i, entry, delta);
        }
        finally
        {
            updating = false;
            foreach (var entry in tracks)
                if (entry is not null) entry.setDuringUpdate = false;
        }
    }

    /// <summary>Poses the skeleton from every track's current entry; false when no track plays or the
    /// skeleton is of other data (logged).</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data, Data))
        {
            Log.Error($"SkeletalAnimation state of '{Data.Name}': cannot pose a skeleton of '{skeleton.Data.Name}'.");
            return false;
        }
        var applied = false;
        foreach (var entry in tracks)
        {
            if (entry is null) continue;
            entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop);
            applied = true;
        }
        return applied;
    }

    void UpdateTrack(int track, TrackEntry entry, float delta)
    {
        if (entry.Delay > 0f)
        {
            entry.Delay -= delta;
            if (entry.Delay > 0f) return;
            delta = -entry.Delay;
            entry.Delay = 0f;
        }
        var last = entry.TrackTime;
        entry.TrackTime = last + delta * entry.TimeScale;
        if (!Progress(track, entry, last)) return;

        while (entry.Next is { } next && entry.TrackTime >= next.Delay)
        {
            var overshoot = entry.TrackTime - next.Delay;
            entry.Next = null;
            next.Delay = 0f;
            SetCurrent(track, next);
            if (!IsCurrent(track, next)) return;
            next.TrackTime = overshoot;
            if (!Progress(track, next, 0f)) return;
            entry = next;
        }
    }

    /// <summary>Fires the events and completions between <paramref name="last"/> and the entry's track
    /// time; false when a listener took the entry off its track.</summary>
    bool Progress(int track, TrackEntry entry, float last)
    {
        var now = entry.TrackTime;
        var duration = entry.Animation.Duration;
        var first = !entry.ranOnce;
        entry.ranOnce = true;
        var timeline = entry.Animation.Events;

        if (!entry.Loop || duration <= 0f)
        {
            firing.Clear();
            timeline?.Collect(last, System.Math.Min(now, duration), first, firing);
            if (!FireEvents(track, entry)) return false;
            var completes = entry.Loop ? now > last || first : entry.completions == 0 && now >= duration;
            return !completes || Completed(track, entry);
        }

        var fromLoop = (long)MathF.Floor(last / duration);
        var toLoop = (long)MathF.Floor(now / duration);
        if (toLoop - fromLoop > SkeletonLimits.MaxCompletionsPerUpdate) fromLoop = toLoop - SkeletonLimits.MaxCompletionsPerUpdate;
        for (var k = fromLoop; k <= toLoop; k++)
        {
            var loopStart = k * duration;
            var from = System.Math.Max(last, loopStart);
            var to = System.Math.Min(now, loopStart + duration);
            var includeStart = (first && k == 0) || (k > fromLoop && from == loopStart);
            firing.Clear();
            timeline?.Collect(from - loopStart, to - loopStart, includeStart, firing);
            if (!FireEvents(track, entry)) return false;
            if (to >= loopStart + duration && last < loopStart + duration && !Completed(track, entry)) return false;
        }
        return true;
    }

    bool FireEvents(int track, TrackEntry entry)
    {
        if (firing.Count == 0) return true;
        var events = firing.ToArray();
        foreach (var e in events)
        {
            entry.RaiseEvent(entry, e);
            if (!IsCurrent(track, entry)) return false;
            RaiseEvent(entry, e);
            if (!IsCurrent(track, entry)) return false;
        }
        return true;
    }

    bool Completed(int track, TrackEntry entry)
    {
        entry.completions++;
        entry.RaiseComplete(entry);
        if (!IsCurrent(track, entry)) return false;
        RaiseComplete(entry);
        return IsCurrent(track, entry);
    }

    void SetCurrent(int track, TrackEntry entry)
    {
        while (tracks.Count <= track) tracks.Add(null);
        var old = tracks[track];
        tracks[track] = entry;
        // An entry a listener sets during an update starts with the next one, on every track alike.
        entry.setDuringUpdate = updating;
        if (old is not null)
        {
            DropQueue(old);
            Finish(old);
        }
        if (!IsCurrent(track, entry)) return;
        entry.started = true;
        entry.RaiseStart(entry);
        if (IsCurrent(track, entry)) RaiseStart(entry);
    }

    void Finish(TrackEntry entry)
    {
        if (entry.IsDisposed) return;
        entry.IsDisposed = true;
        if (!entry.started) return;
        entry.RaiseEnd(entry);
        RaiseEnd(entry);
    }

    static void DropQueue(TrackEntry entry)
    {
        for (var q = entry.Next; q is not null; q = q.Next) q.IsDisposed = true;
        entry.Next = null;
    }

    bool IsCurrent(int track, TrackEntry entry) => track < tracks.Count && ReferenceEquals(tracks[track], entry);

    SkeletalAnimation? Find(string animationName)
    {
        var a = Data.FindAnimation(animationName);
        if (a is null) Log.Error($"Skeleton '{Data.Name}': there is no animation '{animationName}'.");
        return a;
    }

    static bool CheckTrack(int trackIndex)
    {
        if ((uint)trackIndex < SkeletonLimits.MaxTracks) return true;
        Log.Error($"SkeletalAnimation state: track {trackIndex} is outside 0..{SkeletonLimits.MaxTracks - 1}.");
        return false;
    }

    bool CheckAnimation(SkeletalAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (Data.FindAnimation(animation.Name) == animation) return true;
        Log.Error($"Skeleton '{Data.Name}': animation '{animation.Name}' belongs to another skeleton.");
        return false;
    }
}
