using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>The extension methods of one name on one extended type, as one overloaded instance method.</summary>
internal sealed class ExtensionGroup
{
    public INamedTypeSymbol Extended = null!;
    public string Name = "";
    public List<IMethodSymbol> Own = new();
    public List<Overload> Overloads = new();
}

/// <summary>
/// Gathers the extension methods of every static class bound in this assembly by extended type and
/// name. A group also takes the same-named extensions of the type's base classes (after its own), as
/// C# would consider them all for an object of the derived type; the overload scores then prefer the
/// most derived receiver.
/// </summary>
internal static class ExtensionGroups
{
    public static List<(ClassEmitter Owner, ExtensionGroup Group)> Build(IEnumerable<ClassEmitter> emitters)
    {
        var groups = new List<(ClassEmitter Owner, ExtensionGroup Group)>();
        foreach (var e in emitters)
        foreach (var x in e.Extensions)
        {
            var g = groups.FirstOrDefault(p => p.Group.Name == x.Method.Name && SymbolEqualityComparer.Default.Equals(p.Group.Extended, x.Extended)).Group;
            if (g is null)
            {
                g = new ExtensionGroup { Extended = x.Extended, Name = x.Method.Name };
                groups.Add((e, g));
            }
            g.Own.Add(x.Method);
        }
        foreach (var (_, g) in groups)
        {
            var all = new List<IMethodSymbol>();
            foreach (var m in g.Own) AddForm(all, m);
            for (var b = g.Extended.BaseType; b is not null; b = b.BaseType)
            {
                var baseGroup = groups.FirstOrDefault(p => p.Group.Name == g.Name && SymbolEqualityComparer.Default.Equals(p.Group.Extended, b)).Group;
                if (baseGroup is not null) foreach (var m in baseGroup.Own) AddForm(all, m);
            }
            g.Overloads = all.Select(Overload.Of).ToList();
        }
        return groups;
    }

    /// <summary>Adds a form unless one with the same parameters is there; a plain method replaces a
    /// closed generic one of the same parameters, as it does among a class's own overloads.</summary>
    static void AddForm(List<IMethodSymbol> forms, IMethodSymbol m)
    {
        var i = forms.FindIndex(f => SameParameters(f, m));
        if (i < 0) forms.Add(m);
        else if (forms[i].IsGenericMethod && !m.IsGenericMethod) forms[i] = m;
    }

    static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length &&
        a.Parameters.Zip(b.Parameters, (p, q) => p.RefKind == q.RefKind && SymbolEqualityComparer.Default.Equals(p.Type, q.Type)).All(x => x);
}
