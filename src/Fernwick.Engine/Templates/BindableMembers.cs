using System.Collections.Concurrent;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>A field (or, on plain structs, a settable property) a template may set.</summary>
sealed class BindableMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    public BindableMember(FieldInfo field) { this.field = field; Name = field.Name; Type = field.FieldType; }
    public BindableMember(PropertyInfo property) { this.property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type a template may set, found once per type. Fields are exactly the ones
/// <see cref="ObjectCloner"/> copies when the engine instantiates a live object (public instance
/// fields and non-public ones marked <see cref="SerializedFieldAttribute"/>, of the type and its
/// bases), so a template sets what a copy keeps. Plain structs (vectors, colours, rectangles,
/// records) also take their public settable properties, so value types that keep their state behind
/// properties can still be written as objects.
/// </summary>
static class BindableMembers
{
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, BindableMember>> cache = new();

    public static IReadOnlyDictionary<string, BindableMember> For(Type type) => cache.GetOrAdd(type, Collect);

    static IReadOnlyDictionary<string, BindableMember> Collect(Type type)
    {
        var members = new Dictionary<string, BindableMember>(StringComparer.Ordinal);
        // Most derived first, so a field that hides a base field of the same name wins.
        foreach (var field in ObjectCloner.CopiedFields(type))
            members.TryAdd(field.Name, new BindableMember(field));
        if (type.IsValueType)
        {
            foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (property.GetIndexParameters().Length > 0 || property.SetMethod is not { IsPublic: true }) continue;
                members.TryAdd(property.Name, new BindableMember(property));
            }
        }
        return members;
    }
}
