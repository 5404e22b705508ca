namespace Fernwick.Engine;

/// <summary>
/// Counts work running off the main thread that frames may be waiting for: web transfers and file
/// downloads. A headless loop runs frames far faster than real time; while such work is pending it
/// paces itself, so its frame budget is not spent waiting on a network or a disk.
/// </summary>
public static class PendingWork
{
    static int count;

    /// <summary>How many transfers are running now, in the whole process.</summary>
    public static int Count => Volatile.Read(ref count);

    internal static void Begin() => Interlocked.Increment(ref count);

    internal static void End() => Interlocked.Decrement(ref count);
}
