using System.Diagnostics.CodeAnalysis;

namespace Fernwick.Engine;

/// <summary>
/// Turns the component type names written in template documents into types. A name resolves, in
/// this order, to a type registered under it, to the component type with that full name, or to the
/// one component type with that short name. <see cref="Register(Type)"/> settles short names that
/// several assemblies share and gives content a stable name when a class moves.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);
    static readonly TypeIndex index = new(typeof(Component));

    /// <summary>Registers a component type under its short and its full name.</summary>
    public static void Register(Type type)
    {
        Register(type.Name, type);
        if (type.FullName is { } fullName) Register(fullName.Replace('+', '.'), type);
    }

    /// <summary>Registers a component type under an explicit name. Registering a second type under
    /// a taken name is a programming error.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        lock (gate)
        {
            if (registered.TryGetValue(name, out var existing) && existing != type)
                throw new ArgumentException($"Component name '{name}' is already registered for {existing}.", nameof(name));
            registered[name] = type;
        }
    }

    /// <summary>The component type for a name, or null when no type or more than one has it.</summary>
    public static Type? Resolve(string name) => TryResolve(name, out var type, out _) ? type : null;

    /// <summary>Like <see cref="Resolve"/>, with the reason when it fails.</summary>
    public static bool TryResolve(string name, [NotNullWhen(true)] out Type? type, out string error)
    {
        lock (gate)
        {
            if (registered.TryGetValue(name, out type)) { error = ""; return true; }
        }
        if (index.TryFind(name, out type, out var ambiguous)) { error = ""; return true; }
        error = ambiguous.Count == 0
            ? $"unknown component type '{name}'"
            : $"component type '{name}' is ambiguous ({TypeIndex.DescribeAmbiguity(ambiguous)}); use the full name";
        return false;
    }
}
