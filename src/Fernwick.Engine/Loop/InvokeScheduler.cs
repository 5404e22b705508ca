/*
 * Holds delayed calls in one list and makes the due ones through reflection. Schedule looks the
 * method up in a cache shared by the whole process and adds an entry timed on the world's
 * timeAsDouble. Cancelling only marks entries, and Run alone removes them, so a called method may
 * schedule or cancel while Run is walking the list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>Delayed method calls by name (<see cref="Behaviour.Invoke"/>), run in the routine phase.</summary>
sealed class InvokeScheduler(World world)
{
    sealed class Entry
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public int ScheduledFrame;
        public bool Cancelled;
    }

    /// <summary>
    /// A failed lookup is cached as null too, so a wrong name costs one search per type, though
    /// each attempt still logs an error.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    readonly List<Entry> entries = [];

    public void Schedule(Behaviour target, string methodName, float delaySeconds, float repeatSeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!float.IsFinite(delaySeconds))
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "A delay is a finite number of seconds.");
        if (!target.IsAlive) return;
        var method = methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"Cannot invoke '{methodName}': {target.GetType().Name} has no parameterless method of that name.");
            return;
        }
        var time = world.TimeState;
        entries.Add(new Entry
        {
            Target = target,
            Name = methodName,
            Method = method,
            Due = time.timeAsDouble + Math.Max(0f, delaySeconds),
            Repeat = repeatSeconds,
            ScheduledFrame = time.frameCount,
        });
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the runtime type up because reflection on a derived type leaves out private
        // methods of its bases; the most derived match wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var method in t.GetMethods(flags))
                if (method.Name == name && method.GetParameters().Length == 0 && !method.ContainsGenericParameters) return method;
        return null;
    }

    public void Cancel(Behaviour target, string methodName)
    {
        foreach (var entry in entries)
            if (entry.Target == target && entry.Name == methodName) entry.Cancelled = true;
    }

    public void CancelAll(Behaviour target)
    {
        if (entries.Count == 0) return;
        foreach (var entry in entries)
            if (entry.Target == target) entry.Cancelled = true;
    }

    public bool IsInvoking(Behaviour target, string? methodName)
    {
        foreach (var entry in entries)
            if (!entry.Cancelled && entry.Target == target && (methodName is null || entry.Name == methodName)) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        var time = world.TimeState;
        var now = time.timeAsDouble;
        var frame = time.frameCount;
        // Fixed before the loop, so calls scheduled by the methods run here wait for a later Run.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var entry = entries[i];
            if (entry.Cancelled) continue;
            if (!entry.Target.IsAlive)
            {
                entry.Cancelled = true;
                continue;
            }
            // Even a zero delay waits a frame: scheduled in frame 10, it runs in frame 11 at the
            // earliest.
            if (entry.ScheduledFrame >= frame || now < entry.Due) continue;
            // Updated before the call, so a method can cancel its own repeat. The next time counts
            // from the old due time, not from now: due at 1.0 with repeat 0.5 and run at 1.2, it
            // is next due at 1.5. Missed repeats catch up one per Run.
            if (entry.Repeat > 0f) entry.Due += entry.Repeat;
            else entry.Cancelled = true;
            try { entry.Method.Invoke(entry.Target, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
