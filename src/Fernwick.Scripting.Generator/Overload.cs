using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>What kind of C function a group of overloads becomes.</summary>
internal enum MemberGroup { Static, Instance, Constructor, Binary, Unary, Equality, IndexGet, IndexSet,
    /// <summary>Extension methods called as instance methods: the receiver is argument 1 and parameter 0.</summary>
    Extension }

/// <summary>One callable signature: a method, constructor, operator or indexer accessor.</summary>
internal sealed class Overload
{
    public IMethodSymbol? Method;
    public IPropertySymbol? Property;
    public bool IsSetter;
    public string? Operator;
    public List<IParameterSymbol> Params = new();   // taken from Lua, in order
    public List<IParameterSymbol> All = new();      // every parameter, in order
    public ITypeSymbol? Result;

    public static Overload Of(IMethodSymbol m)
    {
        var o = new Overload { Method = m, Result = m.ReturnsVoid ? null : m.ReturnType };
        o.All.AddRange(m.Parameters);
        o.Params.AddRange(m.Parameters.Where(p => p.RefKind is RefKind.None or RefKind.In or RefKind.RefReadOnlyParameter));
        return o;
    }

    public static Overload Indexer(IPropertySymbol p, bool set)
    {
        var o = new Overload { Property = p, IsSetter = set, Result = set ? null : p.Type };
        o.All.Add(p.Parameters[0]);
        o.Params.Add(p.Parameters[0]);
        return o;
    }

    public int Outs => All.Count(p => p.RefKind is RefKind.Out or RefKind.Ref);
    public int ResultCount => (Result is null ? 0 : 1) + Outs;
    public bool HasParams => Params.Count > 0 && Params[Params.Count - 1].IsParams;
    public int Min => HasParams ? Params.Count - 1 : Params.Count(p => !p.IsOptional);
    public int Max => HasParams ? int.MaxValue : Params.Count;
}
