using System.Collections;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// A field value read and checked when the template is parsed; <see cref="Build"/> makes the value
/// for one instance. Immutable values are built once and shared; arrays, lists, class records and
/// references are made fresh per instance so copies never share mutable state.
/// </summary>
abstract class TemplateValue
{
    public abstract object? Build(InstanceContext context);
}

/// <summary>Numbers, strings, booleans, enums and structs without references: the same every time.</summary>
sealed class ConstantValue(object? value) : TemplateValue
{
    public static readonly ConstantValue Null = new(null);
    public object? Value { get; } = value;
    public override object? Build(InstanceContext context) => Value;
}

sealed class ArrayValue(Type elementType, TemplateValue[] items) : TemplateValue
{
    public override object? Build(InstanceContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Build(context), i);
        return array;
    }
}

sealed class ListValue(Type listType, TemplateValue[] items) : TemplateValue
{
    public override object? Build(InstanceContext context)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Build(context));
        return list;
    }
}

/// <summary>A plain class or a struct holding something per-instance, set member by member.</summary>
sealed class RecordValue(Type type, (BindableMember Member, TemplateValue Value)[] members) : TemplateValue
{
    public override object? Build(InstanceContext context)
    {
        // Boxed once: member setters then write into the box, which also works for structs.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (member, value) in members) member.SetValue(record, value.Build(context));
        return record;
    }
}

/// <summary>A struct written as an array and made by its constructor (e.g. a vector holding references).</summary>
sealed class ConstructedValue(ConstructorInfo constructor, TemplateValue[] arguments) : TemplateValue
{
    public override object? Build(InstanceContext context)
    {
        var values = new object?[arguments.Length];
        for (var i = 0; i < arguments.Length; i++) values[i] = arguments[i].Build(context);
        return constructor.Invoke(values);
    }
}

enum ReferenceKind { Object, Component, Transform }

/// <summary>"#id" resolved at parse time to one object or component of the document.</summary>
sealed class ReferenceValue(ReferenceKind kind, int index) : TemplateValue
{
    public override object? Build(InstanceContext context) => kind switch
    {
        ReferenceKind.Object => context.Objects[index],
        ReferenceKind.Component => context.Components[index],
        _ => context.Objects[index].transform,
    };
}

/// <summary>An asset named by bundle and asset name, looked up through the instance's resolver.</summary>
sealed class AssetValue(string bundle, string name, Type requested, Type fieldType, string pointer) : TemplateValue
{
    public override object? Build(InstanceContext context) => context.ResolveAsset(bundle, name, requested, fieldType, pointer);
}
