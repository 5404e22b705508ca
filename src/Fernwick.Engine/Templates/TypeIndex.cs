using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fernwick.Engine;

/// <summary>
/// The concrete subclasses of one base type found in the loaded assemblies, by full name and by
/// short name. Built on first use and rebuilt after new assemblies load, so content read at start-up
/// and content read after a plug-in assembly loads see the same rules.
/// </summary>
sealed class TypeIndex
{
    readonly Type baseType;
    readonly object gate = new();
    Dictionary<string, Type>? byFullName;
    Dictionary<string, List<Type>>? byShortName;
    volatile bool stale = true;

    public TypeIndex(Type baseType)
    {
        this.baseType = baseType;
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => stale = true;
    }

    /// <summary>Finds a type by full name (nested types with '.' or '+'), or by short name when
    /// exactly one type has it. On failure <paramref name="ambiguous"/> lists the types sharing the
    /// short name, or is empty when no type has it.</summary>
    public bool TryFind(string name, [NotNullWhen(true)] out Type? type, out IReadOnlyList<Type> ambiguous)
    {
        lock (gate)
        {
            if (stale || byFullName is null) Rebuild();
            ambiguous = [];
            if (byFullName!.TryGetValue(name, out type)) return true;
            if (byShortName!.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) { type = candidates[0]; return true; }
                ambiguous = candidates.ToArray();
            }
            type = null;
            return false;
        }
    }

    /// <summary>"Foo (A.Foo, B.Foo)": the text that tells an author which full names to choose from.</summary>
    public static string DescribeAmbiguity(IReadOnlyList<Type> candidates) =>
        string.Join(", ", candidates.Select(t => t.FullName!.Replace('+', '.')).Order(StringComparer.Ordinal));

    void Rebuild()
    {
        stale = false;
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !baseType.IsAssignableFrom(type)) continue;
                if (type.FullName is { } fullName)
                {
                    full.TryAdd(fullName, type);
                    full.TryAdd(fullName.Replace('+', '.'), type);
                }
                if (!shortNames.TryGetValue(type.Name, out var list)) shortNames[type.Name] = list = new List<Type>(1);
                if (!list.Contains(type)) list.Add(type);
            }
        }
        byFullName = full;
        byShortName = shortNames;
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
        catch (NotSupportedException) { return []; }
    }
}
