using System.Collections;

namespace Fernwick.Engine;

/// <summary>
/// A running routine: frame-spanning work on the main thread, written as an iterator that yields
/// what it waits for (see <see cref="YieldInstruction"/>). The handle stops it and can itself be
/// yielded by another routine to wait for its end. A routine of a behaviour stops when the
/// behaviour's object is deactivated or destroyed, not when the behaviour is merely disabled.
/// </summary>
public sealed class Routine : ISlotted
{
    internal enum WaitKind { None, Frame, ScaledTime, RealTime, Custom, Operation, Routine, EndOfFrame, FixedStep }

    IEnumerator top;
    List<IEnumerator>? outer;
    List<Routine>? waiters;
    int slot = -1;

    internal readonly RoutineScheduler? scheduler;
    internal WaitKind wait;
    internal int waitFrame;
    internal double deadline;
    internal object? waitOn;
    internal SlotList<Routine>? list;
    internal bool running;
    internal bool stopRequested;

    internal Routine(RoutineScheduler? scheduler, IEnumerator body, Behaviour? owner, string? methodName)
    {
        this.scheduler = scheduler;
        top = body;
        Owner = owner;
        MethodName = methodName;
    }

    /// <summary>A routine that never ran (returned when a routine cannot start).</summary>
    internal static Routine Finished(Behaviour? owner, string? methodName)
    {
        var routine = new Routine(null, Array.Empty<object>().GetEnumerator(), owner, methodName);
        routine.isDone = true;
        return routine;
    }

    ref int ISlotted.Slot(int list) => ref slot;

    /// <summary>The behaviour the routine belongs to, or null for a routine of the world.</summary>
    public Behaviour? Owner { get; }

    /// <summary>The method name it was started with by name, else null.</summary>
    public string? MethodName { get; }

    /// <summary>True once the routine has ended, by finishing, failing or being stopped.</summary>
    public bool isDone { get; private set; }

    /// <summary>Stops the routine (its iterators are disposed, so their finally blocks run).
    /// Stopping a routine from its own body takes effect when the body yields.</summary>
    public void Stop() => scheduler?.Stop(this);

    internal IEnumerator Top => top;

    internal void Push(IEnumerator nested)
    {
        (outer ??= []).Add(top);
        top = nested;
    }

    /// <summary>Drops the finished innermost iterator; false when it was the outermost.</summary>
    internal bool Pop()
    {
        Dispose(top);
        if (outer is null || outer.Count == 0) return false;
        top = outer[^1];
        outer.RemoveAt(outer.Count - 1);
        return true;
    }

    internal void AddWaiter(Routine waiter) => (waiters ??= []).Add(waiter);

    internal void RemoveWaiterIfPresent(Routine waiter) => waiters?.Remove(waiter);

    /// <summary>Marks the routine ended, disposes its iterators and hands back the routines that waited for it.</summary>
    internal List<Routine>? End()
    {
        isDone = true;
        Dispose(top);
        if (outer is not null)
        {
            for (var i = outer.Count - 1; i >= 0; i--) Dispose(outer[i]);
            outer.Clear();
        }
        var result = waiters;
        waiters = null;
        waitOn = null;
        return result;
    }

    static void Dispose(IEnumerator enumerator)
    {
        if (enumerator is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public override string ToString() =>
        $"Routine {MethodName ?? top.GetType().Name}{(Owner is null ? "" : " of " + Owner.name)}{(isDone ? " (done)" : "")}";
}
