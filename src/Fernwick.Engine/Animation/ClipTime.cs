namespace Fernwick.Engine;

/// <summary>
/// Playback time of a clip: players keep a running time that grows past the clip's end (its whole part
/// over the length counts the loops), and this maps it to a time inside the clip and finds the events
/// a step of playback passes.
/// </summary>
internal static class ClipTime
{
    /// <summary>The most events one step of one clip fires (a long frame over a short looping clip).</summary>
    public const int MaxEventsPerStep = 256;

    [ThreadStatic] static List<(float at, int order, AnimationEvent e)>? occurrences;

    static readonly Comparison<(float at, int order, AnimationEvent e)> byTime =
        static (a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order);

    public static bool Loops(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The time inside a clip of <paramref name="length"/> seconds for a running time.</summary>
    public static float Local(float time, float length, WrapMode mode)
    {
        if (!(length > 0f)) return 0f;
        return mode switch
        {
            WrapMode.Loop => time >= 0f && time <= length ? time : MathUtil.Repeat(time, length),
            WrapMode.PingPong => MathUtil.PingPong(time, length),
            _ => MathUtil.Clamp(time, 0f, length),
        };
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the events passed when the running time goes from
    /// <paramref name="from"/> to <paramref name="to"/>, in the order they are passed: forward, those in
    /// (from, to] — [from, to] when <paramref name="includeFrom"/>, for the first step after a start —;
    /// backward, those in [to, from). Looping clips pass their events once a loop (ping-pong twice: there
    /// and back).
    /// </summary>
    public static void Passed(AnimationEvent[] events, float length, WrapMode mode, float from, float to, bool includeFrom, List<AnimationEvent> into)
    {
        into.Clear();
        if (events.Length == 0 || from == to && !includeFrom) return;
        var forward = to >= from;
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        var loops = Loops(mode) && length > 0f;
        if (!loops)
        {
            foreach (var e in events)
                if (In(e.time, lo, hi, forward, includeFrom)) into.Add(e);
            if (!forward) into.Reverse();
            return;
        }
        var period = mode == WrapMode.PingPong ? 2f * length : length;
        var firstPeriod = Math.Floor((double)lo / period);
        // At most as many periods as events may fire, so a huge step stays a bounded loop.
        var lastPeriod = Math.Min(Math.Floor((double)hi / period), firstPeriod + MaxEventsPerStep + 1);
        // Keep (time, event) pairs ordered by when they are passed.
        var found = occurrences ??= [];
        found.Clear();
        for (var k = firstPeriod; k <= lastPeriod && found.Count < MaxEventsPerStep; k++)
        {
            var start = (float)(k * period);
            for (var i = 0; i < events.Length; i++)
            {
                var e = events[i];
                var local = MathUtil.Clamp(e.time, 0f, length);
                Add(start + local, i, e);
                if (mode == WrapMode.PingPong && local < length) Add(start + period - local, i, e);
            }
        }
        if (found.Count > 1) found.Sort(byTime);
        if (!forward) found.Reverse();
        for (var i = 0; i < found.Count && i < MaxEventsPerStep; i++) into.Add(found[i].e);
        found.Clear();

        void Add(float at, int order, AnimationEvent e)
        {
            // An event at the very end of a loop and one at the start of the next are the same instant:
            // both fire, once each.
            if (In(at, lo, hi, forward, includeFrom)) found.Add((at, order, e));
        }
    }

    static bool In(float at, float lo, float hi, bool forward, bool includeFrom) =>
        forward
            ? (at > lo || includeFrom && at == lo) && at <= hi
            : at >= lo && (at < hi || includeFrom && at == hi);
}
