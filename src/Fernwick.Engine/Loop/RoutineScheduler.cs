using System.Collections;

namespace Fernwick.Engine;

/// <summary>
/// Runs a world's routines. A routine runs its first step at once, inside the call that starts it,
/// up to its first yield; afterwards it resumes in the frame phase its wait belongs to:
/// <list type="bullet">
/// <item>frames, scaled and real time, custom waits and operations: the routine phase after the
/// updates, from the frame after the yield on (an operation: from the frame after it completed);</item>
/// <item>fixed steps: right after the fixed updates of a step;</item>
/// <item>end of frame: after the late updates;</item>
/// <item>another routine: as soon as it finishes (in the next routine phase when it was stopped);</item>
/// <item>a nested iterator runs at once, as part of the same routine.</item>
/// </list>
/// Code that is not a behaviour (the script layer) starts routines here with <see cref="Start"/>;
/// those run until they finish or are stopped.
/// </summary>
public sealed class RoutineScheduler
{
    const int FramePhase = 0;

    readonly World world;
    readonly SlotList<Routine> framePhase = new(FramePhase);
    readonly SlotList<Routine> endOfFrame = new(FramePhase);
    readonly SlotList<Routine> fixedStep = new(FramePhase);
    readonly List<Routine> ownerless = [];

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Starts a routine that belongs to no behaviour.</summary>
    public Routine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        world.CheckMainThread();
        var r = new Routine(this, routine, null, null);
        ownerless.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Routines waiting in any phase (for tests and diagnostics).</summary>
    public int WaitingCount => framePhase.Count + endOfFrame.Count + fixedStep.Count;

    internal Routine Start(IEnumerator routine, Behaviour owner, string? methodName)
    {
        var r = new Routine(this, routine, owner, methodName);
        (owner.routines ??= []).Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.isDone) return;
        if (r.running)
        {
            r.stopRequested = true;
            return;
        }
        Finish(r, completed: false);
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        var owned = owner.routines;
        if (owned is null || owned.Count == 0) return;
        // Finish removes from the list; walk from the end so nothing is skipped.
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            if (i >= owned.Count) continue;
            Stop(owned[i]);
        }
    }

    internal void StopAll()
    {
        foreach (var r in framePhase.Snapshot()) Stop(r);
        foreach (var r in endOfFrame.Snapshot()) Stop(r);
        foreach (var r in fixedStep.Snapshot()) Stop(r);
        for (var i = ownerless.Count - 1; i >= 0; i--)
            if (i < ownerless.Count) Stop(ownerless[i]);
    }

    /// <summary>Steps the routine until it yields a wait or ends.</summary>
    void Advance(Routine r)
    {
        if (r.isDone) return;
        r.running = true;
        bool completed;
        while (true)
        {
            bool moved;
            try { moved = r.Top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                completed = true;
                break;
            }
            if (r.stopRequested)
            {
                completed = false;
                break;
            }
            if (!moved)
            {
                if (r.Pop()) continue;
                completed = true;
                break;
            }
            if (Park(r, r.Top.Current))
            {
                r.running = false;
                return;
            }
        }
        r.running = false;
        Finish(r, completed);
    }

    /// <summary>Puts the routine into the wait its yielded value asks for; false when it goes on at once.</summary>
    bool Park(Routine r, object? value)
    {
        var time = world.TimeState;
        r.waitFrame = time.frameCount;
        r.waitOn = null;
        switch (value)
        {
            case null:
                return Wait(r, Routine.WaitKind.Frame, framePhase);
            case IEnumerator nested:
                r.Push(nested);
                return false;
            case Routine other:
                if (other == r)
                {
                    Log.Error($"{r} yielded itself; it waits one frame instead.");
                    return Wait(r, Routine.WaitKind.Frame, framePhase);
                }
                if (other.isDone) return false;
                r.wait = Routine.WaitKind.Routine;
                r.waitOn = other;
                other.AddWaiter(r);
                return true;
            case WaitSeconds seconds:
                r.deadline = time.timeAsDouble + seconds.seconds;
                return Wait(r, Routine.WaitKind.ScaledTime, framePhase);
            case WaitRealSeconds seconds:
                r.deadline = time.realtimeSinceStartupAsDouble + seconds.seconds;
                return Wait(r, Routine.WaitKind.RealTime, framePhase);
            case WaitEndOfFrame:
                return Wait(r, Routine.WaitKind.EndOfFrame, endOfFrame);
            case WaitFixedStep:
                return Wait(r, Routine.WaitKind.FixedStep, fixedStep);
            case CustomWait custom:
                r.waitOn = custom;
                try { custom.CallOnWaitStarted(); }
                catch (Exception e) { Log.Exception(e); }
                return Wait(r, Routine.WaitKind.Custom, framePhase);
            case AsyncOperation operation:
                r.waitOn = operation;
                return Wait(r, Routine.WaitKind.Operation, framePhase);
            default:
                return Wait(r, Routine.WaitKind.Frame, framePhase);
        }
    }

    static bool Wait(Routine r, Routine.WaitKind kind, SlotList<Routine> list)
    {
        r.wait = kind;
        r.list = list;
        list.Add(r);
        return true;
    }

    internal void RunFramePhase()
    {
        var list = framePhase;
        var n = list.BeginRun();
        try
        {
            var time = world.TimeState;
            var frame = time.frameCount;
            for (var i = 0; i < n; i++)
            {
                var r = list.items[i];
                if (r is null || r.waitFrame >= frame || !IsReady(r, time, frame)) continue;
                list.Remove(r);
                r.list = null;
                Advance(r);
            }
        }
        finally { list.EndRun(); }
    }

    bool IsReady(Routine r, TimeState time, int frame)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.ScaledTime: return time.timeAsDouble >= r.deadline;
            case Routine.WaitKind.RealTime: return time.realtimeSinceStartupAsDouble >= r.deadline;
            case Routine.WaitKind.Operation:
                var operation = (AsyncOperation)r.waitOn!;
                return operation.isDone && operation.completedFrame < frame;
            case Routine.WaitKind.Custom:
                try { return !((CustomWait)r.waitOn!).KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Stop(r);
                    return false;
                }
            default: return true;
        }
    }

    internal void RunEndOfFrame() => ResumeAll(endOfFrame);

    internal void RunFixedStep() => ResumeAll(fixedStep);

    void ResumeAll(SlotList<Routine> list)
    {
        if (list.Count == 0) return;
        var n = list.BeginRun();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var r = list.items[i];
                if (r is null) continue;
                list.Remove(r);
                r.list = null;
                Advance(r);
            }
        }
        finally { list.EndRun(); }
    }

    void Finish(Routine r, bool completed)
    {
        if (r.isDone) return;
        if (r.list is { } list)
        {
            list.Remove(r);
            r.list = null;
        }
        if (r.wait == Routine.WaitKind.Routine && r.waitOn is Routine awaited) awaited.RemoveWaiterIfPresent(r);
        if (r.Owner is { routines: { } owned }) owned.Remove(r);
        else ownerless.Remove(r);
        var waiters = r.End();
        if (waiters is null) return;
        foreach (var waiter in waiters)
        {
            if (waiter.isDone) continue;
            if (completed) Advance(waiter);
            else
            {
                // Stopped routines release their waiters in the next routine phase, not in the
                // middle of whatever stopped them (a deactivation, a destroy).
                waiter.waitFrame = world.TimeState.frameCount - 1;
                Wait(waiter, Routine.WaitKind.Frame, framePhase);
            }
        }
    }
}
