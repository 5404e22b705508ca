namespace Fernwick.Engine;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks, each at a time of its own. A tween put into
/// a sequence belongs to it from then on: it plays when the sequence's play head passes it (its
/// delay counts as part of its slot) and no longer updates on its own. Tweens read their start
/// values when the play head first reaches them, so a tween after a move starts where the move ended.
/// The sequence's ease bends its whole timeline; a callback runs each time the play head passes its
/// time, in either direction. Contents are fixed once the sequence has started.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public Tween? tween;
        public Action? callback;
        public float start;
        public bool passed;
    }

    readonly List<Entry> entries = [];
    float length;
    float lastInsertStart;
    float lastTimeline;

    /// <summary>An empty sequence in the current world; it plays from the runner's next pass unless paused.</summary>
    public Sequence() : base(TweenRunner.Current, Ease.Linear) { }

    internal override float LoopDuration => started ? length : Measure();

    /// <summary>The entries of the timeline (tweens and callbacks).</summary>
    public int Count => entries.Count;

    // Nested sequences may still grow until this one starts, so the length is measured again.
    float Measure()
    {
        var end = length;
        foreach (var e in entries)
            if (e.tween is not null) end = MathF.Max(end, e.start + SlotLength(e.tween));
        return length = end;
    }

    static float SlotLength(Tween t) => t.delay + (float)t.FullDuration;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Measure(), tween);

    /// <summary>Adds <paramref name="tween"/> at the start of the timeline; everything else moves later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        Shift(SlotLength(tween));
        return Insert(0f, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at the time the last added tween starts, to play alongside it.</summary>
    public Sequence Join(Tween tween) => Insert(lastInsertStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (!CanAdd(tween, nameof(Insert))) return this;
        time = ValidTime(time);
        tween.owner = this;
        tween.playing = false;
        entries.Add(new Entry { tween = tween, start = time });
        lastInsertStart = time;
        length = MathF.Max(length, time + SlotLength(tween));
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange(nameof(AppendInterval))) length = Measure() + ValidTime(seconds);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (CanChange(nameof(PrependInterval))) Shift(ValidTime(seconds));
        return this;
    }

    /// <summary>Adds a call of <paramref name="callback"/> at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Measure(), callback);

    /// <summary>Adds a call of <paramref name="callback"/> at the start; everything else stays where it is.</summary>
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Adds a call of <paramref name="callback"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange(nameof(InsertCallback))) return this;
        time = ValidTime(time);
        entries.Add(new Entry { callback = callback, start = time });
        length = MathF.Max(length, time);
        return this;
    }

    static float ValidTime(float t) => float.IsFinite(t) && t > 0f ? t : 0f;

    void Shift(float by)
    {
        Measure();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (var i = 0; i < span.Length; i++) span[i].start += by;
        length += by;
        lastInsertStart += by;
    }

    bool CanChange(string what)
    {
        if (killed) return false;
        if (!started) return true;
        Log.Error($"Sequence.{what}: the sequence has started; its timeline is fixed.");
        return false;
    }

    bool CanAdd(Tween tween, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange(what)) return false;
        string? problem = null;
        if (tween.killed) problem = "the tween has been killed";
        else if (tween.owner is not null) problem = "the tween belongs to a sequence already";
        else if (tween.started) problem = "the tween has already started";
        else if (tween.loops < 0) problem = "a tween that loops forever has no end";
        else if (tween.runner != runner) problem = "the tween belongs to another world";
        else
        {
            for (Tween? t = this; t is not null; t = t.owner)
                if (ReferenceEquals(t, tween)) problem = "a sequence cannot contain itself";
        }
        if (problem is null) return true;
        Log.Error($"Sequence.{what}: {problem}; it is not added.");
        return false;
    }

    private protected override void Startup() => Measure();

    private protected override void RenderAt(float timeline, int increments, bool callbacks)
    {
        var eased = length > 0f ? EaseAt(timeline / length) * length : 0f;
        RenderChildren(eased, increments, callbacks);
    }

    private protected override void EnterLoop(float timeline, int increments) =>
        RenderChildren(length > 0f ? EaseAt(timeline / length) * length : 0f, increments, false);

    void RenderChildren(float to, int increments, bool callbacks)
    {
        var from = lastTimeline;
        lastTimeline = to;
        var forward = to >= from;
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        var count = entries.Count;
        // Backwards the earlier entries render last, so the first tween of a property sets its start.
        for (var n = 0; n < count; n++)
        {
            var i = forward ? n : count - 1 - n;
            var e = entries[i];
            if (e.tween is { } child)
            {
                if (e.start > hi || e.start + SlotLength(child) < lo) continue;
                var local = (double)to - e.start - child.delay;
                if (local < 0d && !child.started) continue;
                child.MoveTo(local, increments, callbacks);
            }
            else if (forward ? !e.passed && e.start <= to : e.passed && e.start > to)
            {
                e.passed = forward;
                entries[i] = e;
                if (callbacks) Call(e.callback, "sequence");
            }
            if (killed) return;
        }
    }

    private protected override void KillChildren()
    {
        foreach (var e in entries) e.tween?.KillNow();
    }
}
