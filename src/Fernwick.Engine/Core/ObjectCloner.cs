using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// Deep copies of engine objects: the field-copy and reference-remap rules used by
/// <see cref="EngineObject.Instantiate{T}(T)"/> and by anything else that builds copies (templates).
/// </summary>
/// <remarks>
/// The copied fields of a type are its stored state: public instance fields and non-public ones
/// marked <see cref="SerializedFieldAttribute"/>, of the type and its bases; not read-only, constant,
/// compiler-generated or <see cref="NonSerializedAttribute"/> fields. A value is copied by what it
/// holds: engine objects through the <see cref="CloneMap"/> (into the copy when they are part of the
/// copied tree, else the same object); strings, primitives, enums and plain structs as they are;
/// structs holding references field by field; one-dimensional arrays and <see cref="List{T}"/> as new
/// collections of copied elements; plain classes with a parameterless constructor as new instances
/// with their copied fields. Anything else (delegates, dictionaries, other collections, classes
/// without a parameterless constructor) is not copied: the copy keeps what its constructor set.
/// </remarks>
public static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> copiedFields = new();
    static readonly ConcurrentDictionary<Type, ValueKind> kinds = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> structReferenceFields = new();

    /// <summary>How values of a type are copied.</summary>
    enum ValueKind { Shared, EngineObject, Struct, StructWithReferences, Array, List, Record, NotCopied }

    /// <summary>The fields copied for <paramref name="type"/>, most derived type's first.</summary>
    public static IReadOnlyList<FieldInfo> CopiedFields(Type type) => copiedFields.GetOrAdd(type, CollectFields);

    /// <summary>True when <paramref name="field"/> is part of its type's stored state.</summary>
    public static bool IsCopied(FieldInfo field) =>
        !field.IsStatic && !field.IsInitOnly && !field.IsLiteral
        && !field.IsDefined(typeof(NonSerializedAttribute))
        && !field.IsDefined(typeof(CompilerGeneratedAttribute))
        && (field.IsPublic || field.IsDefined(typeof(SerializedFieldAttribute)));

    static FieldInfo[] CollectFields(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var field in t.GetFields(declared))
                if (IsCopied(field)) fields.Add(field);
        return fields.ToArray();
    }

    /// <summary>Copies every copied field of <paramref name="source"/> into <paramref name="target"/>
    /// (an instance of the same type or a subtype), remapping references through <paramref name="map"/>.</summary>
    public static void CopyFields(object source, object target, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(map);
        if (!source.GetType().IsInstanceOfType(target))
            throw new ArgumentException($"Cannot copy the fields of a {source.GetType().Name} into a {target.GetType().Name}.", nameof(target));
        foreach (var field in CopiedFields(source.GetType()))
            if (TryCopyValue(field.GetValue(source), map, out var copy)) field.SetValue(target, copy);
    }

    /// <summary>The copy of one value by the rules above; false when the value is not copied.</summary>
    public static bool TryCopyValue(object? value, CloneMap map, out object? copy)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (value is null)
        {
            copy = null;
            return true;
        }
        var type = value.GetType();
        switch (kinds.GetOrAdd(type, Classify))
        {
            case ValueKind.Shared:
            case ValueKind.Struct:
                copy = value;
                return true;
            case ValueKind.EngineObject:
                copy = map.Resolve((EngineObject)value);
                return true;
            case ValueKind.StructWithReferences:
                copy = CopyStruct(value, type, map);
                return true;
            case ValueKind.Array:
                copy = CopyArray((Array)value, map);
                return true;
            case ValueKind.List:
                copy = CopyList((IList)value, type, map);
                return true;
            case ValueKind.Record:
                copy = CopyRecord(value, type, map);
                return true;
            default:
                copy = null;
                return false;
        }
    }

    static ValueKind Classify(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type)) return ValueKind.EngineObject;
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return ValueKind.Shared;
        if (type.IsValueType) return HoldsReferences(type) ? ValueKind.StructWithReferences : ValueKind.Struct;
        if (type.IsArray) return type.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.NotCopied;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || type.IsAbstract) return ValueKind.NotCopied;
        // Library classes (builders, streams, reflection objects) are not records of ours.
        if (type.Assembly == typeof(object).Assembly) return ValueKind.NotCopied;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return ValueKind.NotCopied;
        return ValueKind.Record;
    }

    static bool HoldsReferences(Type type) => ReferenceFieldsOf(type).Length > 0;

    /// <summary>The fields of a struct that hold references (directly or in nested structs).</summary>
    static FieldInfo[] ReferenceFieldsOf(Type type) => structReferenceFields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var fieldType = field.FieldType;
            if (fieldType.IsPrimitive || fieldType.IsEnum || fieldType.IsPointer || fieldType == typeof(decimal)) continue;
            if (fieldType.IsValueType && (fieldType == t || !HoldsReferences(fieldType))) continue;
            result.Add(field);
        }
        return result.ToArray();
    });

    static object CopyStruct(object boxed, Type type, CloneMap map)
    {
        // A new box: the value may be the very box another object's object-typed field holds.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            field.SetValue(copy, field.GetValue(boxed));
        foreach (var field in ReferenceFieldsOf(type))
            field.SetValue(copy, TryCopyValue(field.GetValue(boxed), map, out var value) ? value : null);
        return copy;
    }

    static Array CopyArray(Array source, CloneMap map)
    {
        if (map.TryGetCopy(source, out var existing)) return (Array)existing;
        var elementType = source.GetType().GetElementType()!;
        var copy = Array.CreateInstance(elementType, source.Length);
        map.Add(source, copy);
        if (elementType.IsPrimitive || elementType.IsEnum || elementType == typeof(string)
            || (elementType.IsValueType && !HoldsReferences(elementType)))
        {
            Array.Copy(source, copy, source.Length);
            return copy;
        }
        for (var i = 0; i < source.Length; i++)
            if (TryCopyValue(source.GetValue(i), map, out var value)) copy.SetValue(value, i);
        return copy;
    }

    static IList CopyList(IList source, Type type, CloneMap map)
    {
        if (map.TryGetCopy(source, out var existing)) return (IList)existing;
        var copy = (IList)Activator.CreateInstance(type, source.Count)!;
        map.Add(source, copy);
        var elementType = type.GetGenericArguments()[0];
        var defaultValue = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        foreach (var item in source)
            copy.Add(TryCopyValue(item, map, out var value) ? value : defaultValue);
        return copy;
    }

    static object CopyRecord(object source, Type type, CloneMap map)
    {
        if (map.TryGetCopy(source, out var existing)) return existing;
        var copy = CreatePlain(type);
        map.Add(source, copy);
        CopyFields(source, copy, map);
        return copy;
    }

    static object CreatePlain(Type type) =>
        (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
         ?? throw new NotSupportedException($"{type.FullName} has no parameterless constructor.")).Invoke(null);

    /// <summary>A new instance of an engine object type through its parameterless constructor.</summary>
    internal static EngineObject CreateInstance(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new NotSupportedException($"{type.FullName} cannot be instantiated: it has no parameterless constructor and does not override CreateCopy.");
        return (EngineObject)constructor.Invoke(null);
    }

    /// <summary>
    /// Copies the tree of <paramref name="original"/>: objects with name, tag, layer, own active
    /// flag and local transform values, components in order with their copied fields (references into
    /// the tree remapped), behaviours' enabled flags. The copy's root is built inactive, so no hook of
    /// the copy runs before every field is in place; it is then placed (see
    /// <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>) and activated when the original
    /// root is active itself.
    /// </summary>
    public static (SceneObject copy, CloneMap map) CloneTree(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = original.world;
        EngineObject.CheckThread(world);
        if (!original.IsAlive) throw new ArgumentException($"Cannot copy {original.name}: it has been destroyed.", nameof(original));
        if (parent is not null && (!parent.IsAlive || parent.sceneObject.IsDoomed || parent.sceneObject.world != world))
            throw new ArgumentException($"Cannot place a copy of {original.name} under {parent.name}: that object is destroyed or in another world.", nameof(parent));

        var map = new CloneMap();
        var pairs = new List<(Component original, Component copy)>();
        var root = new SceneObject(world, original.name + "(Clone)", Type.EmptyTypes);
        root.SetActive(false);
        try
        {
            CopyObject(original, root, map, pairs);
            foreach (var (source, copy) in pairs)
            {
                CopyFields(source, copy, map);
                if (source is Behaviour behaviour) ((Behaviour)copy).enabled = behaviour.enabled;
            }
            foreach (var (source, copy) in pairs) copy.CallOnCopied(source, map);

            var transform = root.transform;
            var from = original.transform;
            if (parent is null)
                transform.SetLocalPositionAndRotation(from.position, from.rotation);
            else if (worldPositionStays)
            {
                transform.SetLocalPositionAndRotation(from.position, from.rotation);
                transform.localScale = from.lossyScale;
                transform.SetParent(parent, true);
            }
            else transform.SetParent(parent, false);
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        if (original.activeSelf) root.SetActive(true);
        return (root, map);
    }

    static void CopyObject(SceneObject source, SceneObject copy, CloneMap map, List<(Component, Component)> pairs)
    {
        copy.tag = source.tag;
        copy.layer = source.layer;
        map.Add(source, copy);
        var sourceTransform = source.transform;
        if (sourceTransform.GetType() != typeof(Transform)) copy.AddComponent(sourceTransform.GetType());
        copy.transform.CopyLocalValues(sourceTransform);
        map.Add(sourceTransform, copy.transform);
        pairs.Add((sourceTransform, copy.transform));
        var components = source.components;
        for (var i = 1; i < components.Count; i++)
        {
            var component = components[i];
            var made = copy.AddComponent(component.GetType());
            map.Add(component, made);
            pairs.Add((component, made));
        }
        foreach (var child in sourceTransform.children.ToArray())
        {
            var childSource = child.sceneObject;
            var childCopy = new SceneObject(copy.world, childSource.name, Type.EmptyTypes);
            childCopy.transform.SetParent(copy.transform, false);
            childCopy.SetActive(childSource.activeSelf);
            CopyObject(childSource, childCopy, map, pairs);
        }
    }
}
