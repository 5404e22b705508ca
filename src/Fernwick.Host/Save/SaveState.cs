namespace Fernwick.Host;

/// <summary>
/// The save side of one world's host (<see cref="HostContext.Saves"/>): the row-id counter, the
/// image most recently written by any of its stores and the save workers still writing. Threads
/// that run no world share <see cref="Detached"/>. Workers reach it through the store that started
/// them, so it is guarded: the image by the process-wide save lock, the workers by their own gate.
/// </summary>
public sealed class SaveState
{
    readonly object pendingGate = new();
    readonly List<Task> pendingWrites = new();
    long uuIdCounter;

    /// <summary>The save state of threads that run no world.</summary>
    public static SaveState Detached { get; } = new();

    /// <summary>The save state of the calling thread's world, or <see cref="Detached"/>.</summary>
    internal static SaveState Current => HostContext.CurrentOrNull?.Saves ?? Detached;

    /// <summary>A new row id: each read takes the next one (the first of a run is 1).</summary>
    public long NextRowId() => Interlocked.Increment(ref uuIdCounter);

    /// <summary>The bytes of the file most recently written by any store, or none; guarded by the save lock.</summary>
    internal byte[]? lastImage;

    internal void AddPendingWrite(Task task)
    {
        lock (pendingGate)
        {
            pendingWrites.RemoveAll(t => t.IsCompleted);
            pendingWrites.Add(task);
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for every save worker still writing, so a
    /// save made just before the end reaches the disk. True when all finished.</summary>
    internal bool WaitForPendingWrites(TimeSpan timeout)
    {
        Task[] running;
        lock (pendingGate)
        {
            pendingWrites.RemoveAll(t => t.IsCompleted);
            running = pendingWrites.ToArray();
        }
        return running.Length == 0 || Task.WaitAll(running, timeout);
    }
}
