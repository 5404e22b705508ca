using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>One type this assembly asks to bind, with its options.</summary>
internal sealed class BindRequest
{
    public INamedTypeSymbol Type = null!;
    public string LuaName = "";
    public HashSet<string> Exclude = new();
    public HashSet<string> ReadOnly = new();
    /// <summary>A static class's methods go into this bound type's class table instead of a global of its own.</summary>
    public INamedTypeSymbol? Into;
}

/// <summary>
/// Every type bound in this compilation and in the assemblies it references: the generator needs
/// the latter to link a class to a base class bound elsewhere and to store bound value types inline.
/// </summary>
internal sealed class BindingSet
{
    public const string AttributeName = "Fernwick.Scripting.LuaBindAttribute";

    public readonly List<BindRequest> Local = new();
    readonly HashSet<ITypeSymbol> all = new(SymbolEqualityComparer.Default);

    public static BindingSet Build(Compilation compilation, ImmutableArray<string> attributedTypes)
    {
        var set = new BindingSet();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);

        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != AttributeName) continue;
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            if (seen.Add(t)) set.Local.Add(Request(t, a));
        }
        foreach (var metadataName in attributedTypes)
        {
            var t = compilation.GetTypeByMetadataName(metadataName);
            if (t is null || !seen.Add(t)) continue;
            var a = t.GetAttributes().First(x => x.AttributeClass?.ToDisplayString() == AttributeName);
            set.Local.Add(Request(t, a));
        }
        foreach (var r in set.Local) set.all.Add(r.Type);

        foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
        foreach (var a in asm.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != AttributeName) continue;
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t) set.all.Add(t);
        }
        return set;
    }

    static BindRequest Request(INamedTypeSymbol t, AttributeData a)
    {
        var r = new BindRequest { Type = t, LuaName = t.Name };
        foreach (var kv in a.NamedArguments)
        {
            switch (kv.Key)
            {
                case "Name" when kv.Value.Value is string s && s.Length > 0: r.LuaName = s; break;
                case "Exclude" when !kv.Value.IsNull: foreach (var v in kv.Value.Values) if (v.Value is string e) r.Exclude.Add(e); break;
                case "ReadOnly" when !kv.Value.IsNull: foreach (var v in kv.Value.Values) if (v.Value is string e) r.ReadOnly.Add(e); break;
                case "Into" when kv.Value.Value is INamedTypeSymbol into: r.Into = into; break;
            }
        }
        return r;
    }

    /// <summary>Bound here, bound by a referenced assembly, or carrying [LuaBind] itself.</summary>
    public bool IsBound(ITypeSymbol t)
    {
        if (all.Contains(t)) return true;
        return t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == AttributeName && a.ConstructorArguments.Length == 0);
    }

    /// <summary>The Lua name of a bound type: its request's name when bound here, else its own.</summary>
    public string LuaName(ITypeSymbol t) =>
        Local.FirstOrDefault(r => SymbolEqualityComparer.Default.Equals(r.Type, t))?.LuaName ?? t.Name;

    /// <summary>Bound value types without references live inline in userdata.</summary>
    public bool IsInlineValue(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Struct && t.IsUnmanagedType && !t.IsRefLikeType && IsBound(t);
}
