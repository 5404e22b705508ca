using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// A shared runner for routines of code that has no component of its own. Registered as
/// "CoroutineManager".
/// </summary>
public class CoroutineManager : Manager
{
    /// <summary>The registered manager of the calling thread's host.</summary>
    public static CoroutineManager? Instance =>
        AppFacade.Instance.GetManager<CoroutineManager>(ManagerName.Coroutine);

    // The routine each enumerator started, so that it can be stopped by its enumerator.
    readonly Dictionary<IEnumerator, Routine> started = new(ReferenceEqualityComparer.Instance);

    public Routine CoroutineStart(IEnumerator routine)
    {
        foreach (var (body, handle) in started.ToArray())
            if (handle.isDone) started.Remove(body);
        var running = StartRoutine(routine);
        if (!running.isDone) started[routine] = running;
        return running;
    }

    public Routine CoroutineStart(string methodName, object? value) => StartRoutine(methodName, value);

    public void CoroutineStop(IEnumerator routine)
    {
        if (routine is not null && started.Remove(routine, out var running)) StopRoutine(running);
    }

    public void CoroutineStop(string methodName) => StopRoutine(methodName);

    public void CoroutineStop(Routine? handle) => StopRoutine(handle);
}
