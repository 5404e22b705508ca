using System.Reflection;

namespace Fernwick.Scripting;

/// <summary>
/// Members of a type that no generated binding covers, found by reflection on first use. Slow,
/// and therefore reported once per member, so a hot path on reflection shows up in the log.
/// </summary>
internal sealed class ReflectionClass
{
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

    readonly Dictionary<string, ReflectedMember?> members = new(StringComparer.Ordinal);

    readonly Func<Type, string, MethodInfo[]>? extensions;

    /// <param name="extensions">Finds the extension methods of a name that take the type as receiver;
    /// they are its methods when it has no member of that name itself.</param>
    public ReflectionClass(Type type, Func<Type, string, MethodInfo[]>? extensions = null)
    {
        Type = type;
        this.extensions = extensions;
    }

    public Type Type { get; }

    public ReflectedMember? Find(string name)
    {
        if (members.TryGetValue(name, out var m)) return m;
        m = Lookup(name);
        members[name] = m;
        return m;
    }

    ReflectedMember? Lookup(string name)
    {
        var property = Type.GetProperties(Instance).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
        if (property is not null) return new ReflectedProperty(Type, property);
        var field = Type.GetField(name, Instance);
        if (field is not null) return new ReflectedField(Type, field);
        var methods = Type.GetMethods(Instance).Where(x => x.Name == name && !x.IsGenericMethodDefinition && x.DeclaringType != typeof(object)).ToArray();
        if (methods.Length > 0) return new ReflectedMethodGroup(Type, name, methods, isStatic: false);
        var extended = extensions?.Invoke(Type, name) ?? [];
        return extended.Length > 0 ? new ReflectedMethodGroup(Type, name, extended, isStatic: true) { IsExtension = true } : null;
    }

    /// <summary>A readable name for messages: "List&lt;Int32&gt;" rather than "List`1".</summary>
    public static string FriendlyName(Type t)
    {
        if (t.IsArray) return FriendlyName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }
}

internal abstract class ReflectedMember(Type owner, string name)
{
    bool reported;

    public string Name { get; } = name;

    public Type Owner { get; } = owner;

    /// <summary>Logs the first use of this member.</summary>
    public void Report()
    {
        if (reported) return;
        reported = true;
        LuaVM.LogInfo($"Lua: {ReflectionClass.FriendlyName(Owner)}.{Name} is reached through reflection");
    }
}

internal sealed class ReflectedProperty(Type owner, PropertyInfo property) : ReflectedMember(owner, property.Name)
{
    public PropertyInfo Property { get; } = property;
}

internal sealed class ReflectedField(Type owner, FieldInfo field) : ReflectedMember(owner, field.Name)
{
    public FieldInfo Field { get; } = field;
}

/// <summary>A callable group of same-named methods; scripts see it as a callable userdata.</summary>
internal sealed class ReflectedMethodGroup(Type owner, string name, MethodInfo[] methods, bool isStatic) : ReflectedMember(owner, name)
{
    public MethodInfo[] Methods { get; } = methods;
    public bool IsStatic { get; } = isStatic;

    /// <summary>Static extension methods called on an object: the object is their first argument.</summary>
    public bool IsExtension { get; init; }

    public string DisplayName => ReflectionClass.FriendlyName(Owner) + (IsStatic && !IsExtension ? "." : ":") + Name;
}
