using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>
/// The members of one bound type that get wrappers, grouped as the wrappers are: overloads of a
/// name together, operators by metamethod, properties and fields by name, indexers by accessor.
/// Lists keep the order in which the wrappers and their registrations are written.
/// </summary>
internal sealed class BoundMembers
{
    public INamedTypeSymbol? BoundBase;
    public readonly List<EnumValue> EnumValues = new();
    public readonly List<MethodGroup> InstanceMethods = new();
    public readonly List<MethodGroup> StaticMethods = new();
    public readonly List<OperatorGroup> Operators = new();
    /// <summary>Properties first, then fields, each once by name.</summary>
    public readonly List<DataMember> Data = new();
    public readonly List<Overload> IndexGetters = new();
    public readonly List<Overload> IndexSetters = new();
    public readonly List<Overload> Constructors = new();
    /// <summary>A static class's extension methods that can become instance methods of the type they extend.</summary>
    public readonly List<ExtensionMethod> Extensions = new();
}

/// <summary>An extension method (generic ones closed over their constraints) and the bound type it extends.</summary>
internal sealed record ExtensionMethod(IMethodSymbol Method, INamedTypeSymbol Extended);

/// <summary>A named enum value; <paramref name="Unsigned"/> when the enum's underlying type is ulong.</summary>
internal sealed record EnumValue(string Name, object Value, bool Unsigned);

/// <summary>The overloads of one method name, or (no overloads) a name left to reflection.</summary>
internal sealed record MethodGroup(string Name, bool IsStatic, List<Overload> Overloads)
{
    public bool Reflected => Overloads.Count == 0;
}

internal sealed record OperatorGroup(string Metamethod, MemberGroup Kind, List<Overload> Overloads);

/// <summary>A property or field: read, written, or read-only (assigning it names it in the error).</summary>
internal sealed record DataMember(string Name, bool IsStatic, Marshaller Marshaller, bool CanGet, bool CanSet);
