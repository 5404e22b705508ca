using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// Delivers clip events to the components of the animated object: each component whose type has a
/// public instance method of the event's name, taking nothing, or a string, float, int, an engine object
/// or the event, is called (components in order). A method that throws is logged and the rest still run.
/// </summary>
internal static class AnimationEventDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    /// <summary>Sends <paramref name="evt"/>; false when no component received it.</summary>
    public static bool Send(SceneObject target, AnimationEvent evt)
    {
        if (!target.IsAlive || string.IsNullOrEmpty(evt.functionName)) return false;
        var received = false;
        foreach (var component in target.GetComponents<Component>())
        {
            if (!component.IsAlive) continue;
            var method = receivers.GetOrAdd((component.GetType(), evt.functionName), static key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, Arguments(method, evt));
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, component);
            }
            catch (ArgumentException e)
            {
                Log.Exception(e, component);
            }
            if (!target.IsAlive) break;
        }
        return received;
    }

    static MethodInfo? Find(Type type, string name)
    {
        MethodInfo? best = null;
        var bestRank = int.MaxValue;
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (method.Name != name || method.ContainsGenericParameters) continue;
            var rank = Rank(method.GetParameters());
            if (rank < bestRank) (best, bestRank) = (method, rank);
        }
        return best;
    }

    /// <summary>How well a parameter list takes an event: the event itself first, then one value, then none.</summary>
    static int Rank(ParameterInfo[] parameters)
    {
        if (parameters.Length == 0) return 5;
        if (parameters.Length != 1) return int.MaxValue;
        var type = parameters[0].ParameterType;
        if (type == typeof(AnimationEvent)) return 0;
        if (type == typeof(string) || type == typeof(float) || type == typeof(int) || type == typeof(double)) return 1;
        if (typeof(EngineObject).IsAssignableFrom(type)) return 2;
        if (type == typeof(object)) return 3;
        return int.MaxValue;
    }

    static object?[] Arguments(MethodInfo method, AnimationEvent evt)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return [];
        var type = parameters[0].ParameterType;
        object? value =
            type == typeof(AnimationEvent) ? evt
            : type == typeof(string) ? evt.stringParameter
            : type == typeof(float) ? evt.floatParameter
            : type == typeof(double) ? (double)evt.floatParameter
            : type == typeof(int) ? evt.intParameter
            : type == typeof(object) ? evt
            : evt.objectReferenceParameter is { } o && type.IsInstanceOfType(o) ? o : null;
        return [value];
    }
}
