using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

public abstract partial class Behaviour
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> routineMethods = new();

    /// <summary>The behaviour's running routines (null until it starts one).</summary>
    internal List<Routine>? routines;

    World WorldOf(string action)
    {
        var owner = OwnerOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object and cannot {action}.");
        CheckThread(owner.world);
        return owner.world;
    }

    /// <summary>
    /// Starts a routine; its first step runs at once, up to its first yield. Fails (logged; the
    /// returned handle is already done) when the behaviour's object is inactive or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = WorldOf("start a routine");
        if (!CanRunRoutines(routine.GetType().Name)) return Routine.Finished(this, null);
        return world.Routines.Start(routine, this, null);
    }

    /// <summary>
    /// Starts the routine method <paramref name="methodName"/> (an instance method of this
    /// behaviour returning IEnumerator, taking one argument or none). It can then be stopped by name.
    /// </summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var world = WorldOf("start a routine");
        if (!CanRunRoutines(methodName)) return Routine.Finished(this, methodName);
        IEnumerator? body;
        try { body = CallRoutineMethod(methodName, argument); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
            return Routine.Finished(this, methodName);
        }
        if (body is null) return Routine.Finished(this, methodName);
        return world.Routines.Start(body, this, methodName);
    }

    bool CanRunRoutines(string what)
    {
        if (IsAlive && !destroying && sceneObject.activeInHierarchyFlag) return true;
        Log.Error($"Routine '{what}' could not start: {name} is inactive or destroyed.");
        return false;
    }

    IEnumerator? CallRoutineMethod(string methodName, object? argument)
    {
        var candidates = routineMethods.GetOrAdd((GetType(), methodName), static key => FindRoutineMethods(key.Item1, key.Item2));
        foreach (var method in candidates)
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && (argument is null ? !parameters[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(parameters[0].ParameterType) is not null
                                                            : parameters[0].ParameterType.IsInstanceOfType(argument)))
                return (IEnumerator?)method.Invoke(this, [argument]);
        }
        foreach (var method in candidates)
            if (method.GetParameters().Length == 0) return (IEnumerator?)method.Invoke(this, null);
        Log.Error(candidates.Length == 0
            ? $"Routine '{methodName}' could not start: {GetType().Name} has no method of that name returning IEnumerator."
            : $"Routine '{methodName}' could not start: no overload of {GetType().Name}.{methodName} takes {(argument is null ? "no argument" : "a " + argument.GetType().Name)}.");
        return null;
    }

    static MethodInfo[] FindRoutineMethods(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != methodName || method.ContainsGenericParameters) continue;
                if (!typeof(IEnumerator).IsAssignableFrom(method.ReturnType) || method.GetParameters().Length > 1) continue;
                if (found.Exists(m => m.GetBaseDefinition() == method.GetBaseDefinition())) continue;
                found.Add(method);
            }
        }
        return found.ToArray();
    }

    /// <summary>Stops one of this behaviour's routines; null and finished handles are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.isDone) return;
        if (routine.Owner != this)
        {
            Log.Warning($"{routine} does not belong to {GetType().Name} on {name}; it was not stopped.");
            return;
        }
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour started by the method name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var owned = routines;
        if (owned is null) return;
        for (var i = owned.Count - 1; i >= 0; i--)
            if (i < owned.Count && owned[i].MethodName == methodName) owned[i].Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (OwnerOrNull is { } owner) owner.world.Routines.StopOwnedBy(this);
    }

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/>
    /// of scaled time (in the routine phase of a later frame). Delayed calls keep going while the
    /// behaviour is disabled or its object inactive, and end when the behaviour is destroyed.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) =>
        WorldOf("invoke a method").Invokes.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/> (above 0).</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (!float.IsFinite(repeatSeconds) || repeatSeconds <= 0f)
            throw new ArgumentOutOfRangeException(nameof(repeatSeconds), repeatSeconds, "A repeat interval is a finite number of seconds above 0.");
        WorldOf("invoke a method").Invokes.Schedule(this, methodName, delaySeconds, repeatSeconds);
    }

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => OwnerOrNull?.world.Invokes.CancelAll(this);

    /// <summary>Cancels the delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => OwnerOrNull?.world.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => OwnerOrNull?.world.Invokes.IsInvoking(this, null) ?? false;

    public bool IsInvoking(string methodName) => OwnerOrNull?.world.Invokes.IsInvoking(this, methodName) ?? false;
}
