using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// Finds the engine objects live scene components refer to: fields (any visibility, auto-property
/// backing fields included) holding an object, or an array, list, set or dictionary of them. Plain
/// records nested in fields are not searched.
/// </summary>
internal static class SceneReferences
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Whether an object is an asset rather than a bundle, scene object or component.</summary>
    public static bool IsAsset(EngineObject obj) => obj is not (AssetBundle or SceneObject or Component);

    public static void Collect(List<EngineObject> into)
    {
        if (World.CurrentOrNull is not { IsDisposed: false } world) return;
        foreach (var component in world.FindComponents<Component>(includeInactive: true))
        {
            if (!component.IsAlive) continue;
            foreach (var field in fieldsByType.GetOrAdd(component.GetType(), ReferenceFields))
                Add(field.GetValue(component), into);
        }
    }

    static void Add(object? value, List<EngineObject> into)
    {
        switch (value)
        {
            case null:
                return;
            case EngineObject o:
                into.Add(o);
                return;
            case IDictionary dictionary:
                foreach (var v in dictionary.Values)
                    if (v is EngineObject o) into.Add(o);
                return;
            case IEnumerable items and not string:
                foreach (var v in items)
                    if (v is EngineObject o) into.Add(o);
                return;
        }
    }

    static FieldInfo[] ReferenceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (CanHoldAsset(f.FieldType)) fields.Add(f);
        return [.. fields];
    }

    static bool CanHoldAsset(Type type)
    {
        if (type == typeof(object) || typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (type.IsArray) return CanHoldAssetItem(type.GetElementType()!);
        if (!typeof(IEnumerable).IsAssignableFrom(type) || type == typeof(string)) return false;
        if (!type.IsGenericType) return false;
        var args = type.GetGenericArguments();
        return CanHoldAssetItem(args[^1]); // the element, or a dictionary's value
    }

    static bool CanHoldAssetItem(Type type) => type == typeof(object) || typeof(EngineObject).IsAssignableFrom(type);
}
