using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>The per-frame and application hooks a behaviour type overrides.</summary>
[Flags]
enum HookSet
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationPause = 8,
    ApplicationFocus = 16,
    ApplicationQuit = 32,
    ApplicationEvents = ApplicationPause | ApplicationFocus | ApplicationQuit,
}

/// <summary>
/// Finds once per behaviour type which hooks it overrides, so a behaviour joins only the frame
/// phases it takes part in and the others cost it nothing.
/// </summary>
static class BehaviourHooks
{
    static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    public static HookSet For(Type type) => cache.GetOrAdd(type, Discover);

    static HookSet Discover(Type type)
    {
        var hooks = HookSet.None;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes)) hooks |= HookSet.FixedUpdate;
        if (Overrides(type, "Update", Type.EmptyTypes)) hooks |= HookSet.Update;
        if (Overrides(type, "LateUpdate", Type.EmptyTypes)) hooks |= HookSet.LateUpdate;
        if (Overrides(type, "OnApplicationPause", [typeof(bool)])) hooks |= HookSet.ApplicationPause;
        if (Overrides(type, "OnApplicationFocus", [typeof(bool)])) hooks |= HookSet.ApplicationFocus;
        if (Overrides(type, "OnApplicationQuit", Type.EmptyTypes)) hooks |= HookSet.ApplicationQuit;
        return hooks;
    }

    static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, null, parameters, null);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
