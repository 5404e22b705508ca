using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// How a clip's property name reaches a member: a public settable property of that name; for an
/// "m_"-name, the property named without the prefix ("m_LocalPosition" → localPosition, "m_Color" →
/// color, "m_Enabled" → enabled), else the stored field of either name; "m_IsActive" of an object is its own
/// active flag. A suffix ".x" (".y", ".z", ".w", ".r", ".g", ".b", ".a") picks one float field of a
/// struct member. Numbers, ints (rounded) and flags (on from 0.5) take a whole curve.
/// </summary>
internal readonly struct MemberAccess
{
    /// <summary>Alternative names of members content commonly uses.</summary>
    static readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal)
    {
        ["m_LocalEulerAngles"] = "localEulerAngles",
        ["localEulerAnglesRaw"] = "localEulerAngles",
        ["localEulerAnglesBaked"] = "localEulerAngles",
        ["m_LocalRotation"] = "localRotation",
        ["m_IsActive"] = "active",
    };

    readonly PropertyInfo? property;
    readonly FieldInfo? field;
    readonly bool isActiveFlag;

    MemberAccess(MemberInfo member, Type valueType, FieldInfo? part, PropertyInfo? property, FieldInfo? field, bool isActiveFlag)
    {
        this.member = member;
        this.valueType = valueType;
        this.part = part;
        this.property = property;
        this.field = field;
        this.isActiveFlag = isActiveFlag;
    }

    public MemberInfo member { get; }

    /// <summary>True for an object's own active flag, which is switched through <see cref="SceneObject.SetActive"/>.</summary>
    public bool IsActiveFlag => isActiveFlag;
    public Type valueType { get; }

    /// <summary>The struct field of the member a part curve drives; null for a whole-value curve.</summary>
    public FieldInfo? part { get; }

    static readonly PropertyInfo activeProperty = typeof(SceneObject).GetProperty(nameof(SceneObject.activeSelf))!;

    public static MemberAccess? Resolve(object target, string propertyName, out string problem)
    {
        problem = "";
        var dot = propertyName.IndexOf('.');
        var name = dot < 0 ? propertyName : propertyName[..dot];
        var partName = dot < 0 ? null : propertyName[(dot + 1)..];
        if (aliases.TryGetValue(name, out var alias)) name = alias;
        var type = target.GetType();
        if (target is SceneObject && name is "active" or "activeSelf")
        {
            if (partName is not null) { problem = "the active flag has no parts"; return null; }
            return new MemberAccess(activeProperty, typeof(bool), null, null, null, true);
        }

        var plain = name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2 ? char.ToLowerInvariant(name[2]) + name[3..] : null;
        var property = FindProperty(type, name) ?? (plain is null ? null : FindProperty(type, plain));
        var field = property is null ? FindField(type, name) ?? (plain is null ? null : FindField(type, plain)) : null;
        if (property is null && field is null)
        {
            problem = $"{type.Name} has no settable member '{name}'";
            return null;
        }
        MemberInfo member = (MemberInfo?)property ?? field!;
        var valueType = property?.PropertyType ?? field!.FieldType;
        FieldInfo? part = null;
        if (partName is not null)
        {
            part = valueType.IsValueType ? valueType.GetField(partName, BindingFlags.Instance | BindingFlags.Public) : null;
            if (part is null || part.FieldType != typeof(float))
            {
                problem = $"{valueType.Name} has no float part '{partName}'";
                return null;
            }
        }
        else if (!IsScalar(valueType))
        {
            problem = $"a {valueType.Name} is animated part by part (add '.x', '.r' ...)";
            return null;
        }
        return new MemberAccess(member, valueType, part, property, field, false);
    }

    static PropertyInfo? FindProperty(Type type, string name)
    {
        var property = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return property is { CanRead: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0 ? property : null;
    }

    static FieldInfo? FindField(Type type, string name)
    {
        foreach (var field in ObjectCloner.CopiedFields(type))
            if (field.Name == name) return field;
        return null;
    }

    static bool IsScalar(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(bool);

    public object? Get(object target) =>
        isActiveFlag ? ((SceneObject)target).activeSelf : property is not null ? property.GetValue(target) : field!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (isActiveFlag)
        {
            var on = (bool)value!;
            var sceneObject = (SceneObject)target;
            if (sceneObject.activeSelf != on) sceneObject.SetActive(on);
        }
        else if (property is not null) property.SetValue(target, value);
        else field!.SetValue(target, value);
    }

    public static object Convert(float value, Type type)
    {
        if (type == typeof(bool)) return value >= 0.5f;
        if (type == typeof(int)) return (int)MathF.Round(value);
        if (type == typeof(double)) return (double)value;
        return value;
    }
}
