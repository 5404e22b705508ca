/*
 * Turns the bind request for one type into a BoundMembers, which Select fills step by step. An
 * enum yields only its constants. For other types Select finds the nearest bound base class, then
 * the chain of unbound classes below it, and hands that chain to the method, property, field and
 * indexer steps. Operators and constructors are read from the type alone, and extension methods
 * only from a static class. Those steps ask TypeMarshal.Map whether a type can cross, a null
 * meaning it cannot, and many rejections leave a line in the notes list passed in by the caller.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>
/// Decides which members of a bound type get wrappers: public, not hidden or excluded, with
/// signatures that can cross (generic methods closed over their constraints), overloads of a name
/// gathered through the hierarchy (most derived first, overrides once). Members it skips are noted.
/// </summary>
internal sealed class MemberSelector
{
    readonly BindRequest req;
    readonly BindingSet set;
    readonly TypeMarshal tm;
    readonly List<string> notes;
    readonly INamedTypeSymbol type;
    readonly bool hasSelf;

    public MemberSelector(BindRequest req, BindingSet set, TypeMarshal tm, List<string> notes)
    {
        this.req = req;
        this.set = set;
        this.tm = tm;
        this.notes = notes;
        type = req.Type;
        // False for enums and static classes, which have no instance to write to; SelectProperties
        // then allows only static setters.
        hasSelf = !(type.TypeKind == TypeKind.Enum || type.IsStatic);
    }

    public BoundMembers Select()
    {
        var members = new BoundMembers();
        if (type.TypeKind == TypeKind.Enum)
        {
            SelectEnumValues(members);
            return members;
        }
        // The bound base must be known first, because Chain stops at it. Members from there
        // upwards belong to that base's own binding.
        members.BoundBase = BoundBase();
        var chain = Chain(members.BoundBase);
        SelectMethods(chain, isStatic: false, members.InstanceMethods);
        SelectMethods(chain, isStatic: true, members.StaticMethods);
        SelectOperators(members);
        SelectProperties(chain, members);
        SelectFields(chain, members);
        SelectIndexers(chain, members);
        SelectConstructors(members);
        if (type.IsStatic) SelectExtensions(members);
        return members;
    }

    void SelectEnumValues(BoundMembers members)
    {
        var unsigned = type.EnumUnderlyingType?.SpecialType == SpecialType.System_UInt64;
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            // Only fields with a constant value count as enum members.
            if (!f.HasConstantValue || f.ConstantValue is null || Hidden(f)) continue;
            members.EnumValues.Add(new EnumValue(f.Name, f.ConstantValue, unsigned));
        }
    }

    /// <summary>
    /// The nearest bound ancestor below object, or null when there is none or the type is not a
    /// class. With A : B : C and only C bound, A gets C, and Chain then gives A and B.
    /// </summary>
    INamedTypeSymbol? BoundBase()
    {
        if (type.TypeKind != TypeKind.Class) return null;
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
            if (set.IsBound(b)) return b;
        return null;
    }

    /// <summary>The type and its unbound base classes: their members are this class's members.</summary>
    List<INamedTypeSymbol> Chain(INamedTypeSymbol? boundBase)
    {
        var list = new List<INamedTypeSymbol> { type };
        if (type.TypeKind != TypeKind.Class) return list;
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(b, boundBase)) break;
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Unlike Chain, this walks on past the bound base and stops only at object or ValueType.
    /// SelectMethods needs that to collect inherited overloads. An interface yields just itself, as
    /// its BaseType is null.
    /// </summary>
    IEnumerable<INamedTypeSymbol> AllBases()
    {
        for (var b = (INamedTypeSymbol?)type; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            yield return b;
    }

    /// <summary>
    /// A member is hidden by an excluded name, by LuaHide, or by an Obsolete attribute whose second
    /// argument is true, which makes its use a compile error in generated code. Obsolete with only
    /// a message has one argument and stays visible.
    /// </summary>
    bool Hidden(ISymbol s)
    {
        if (req.Exclude.Contains(s.Name)) return true;
        foreach (var a in s.GetAttributes())
        {
            var n = a.AttributeClass?.ToDisplayString();
            if (n == "Fernwick.Scripting.LuaHideAttribute") return true;
            if (n == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true) return true;
        }
        return false;
    }

    /// <summary>
    /// Affects setters only: a member matched here can still be read.
    /// </summary>
    bool ReadOnlyByOption(ISymbol s) =>
        req.ReadOnly.Contains(s.Name) ||
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Fernwick.Scripting.LuaReadOnlyAttribute");

    /// <summary>
    /// Methods of these names are passed over in SelectMethods, static ones and any overloads
    /// included.
    /// </summary>
    static readonly HashSet<string> ObjectMethods = new() { "Equals", "GetHashCode", "ToString", "GetType", "Deconstruct", "Finalize" };

    static bool Public(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public;

    // --- methods ----------------------------------------------------------------------------------

    void SelectMethods(List<INamedTypeSymbol> chain, bool isStatic, List<MethodGroup> into)
    {
        // Names come from the chain only, so a method declared solely on the bound base is not
        // repeated here. A list rather than a set keeps them in the order first seen, which is
        // also the order of the groups.
        var names = new List<string>();
        foreach (var x in chain)
        foreach (var m in x.GetMembers().OfType<IMethodSymbol>())
            if (m.MethodKind == MethodKind.Ordinary && m.IsStatic == isStatic && Public(m) && !names.Contains(m.Name))
                names.Add(m.Name);

        foreach (var name in names)
        {
            if (ObjectMethods.Contains(name) || req.Exclude.Contains(name)) continue;
            // Overloads of the name through the whole hierarchy, most derived first, overrides once.
            var overloads = new List<IMethodSymbol>();
            var generic = new List<IMethodSymbol>();
            var skipped = new List<string>();
            // Instance overloads are gathered from all base classes, bound ones too. If the type
            // declares Move(int) and its bound base Move(string), the group for Move holds both.
            // Static overloads come from the chain alone.
            var candidates = (isStatic ? chain : AllBases().ToList())
                .SelectMany(x => x.GetMembers(name).OfType<IMethodSymbol>())
                .Where(m => m.MethodKind == MethodKind.Ordinary && m.IsStatic == isStatic && Public(m) && !Hidden(m))
                .ToList();
            // Looked up across all candidates before the loop, because Substitute needs the answer
            // whatever the order of declaration.
            var typeSibling = candidates.Any(m => !m.IsGenericMethod && m.Parameters.Any(p => IsSystemType(p.Type)));
            foreach (var candidate in candidates)
            {
                var m = candidate;
                if (m.IsGenericMethod)
                {
                    if (Substitute(m, typeSibling) is not { } closed) { skipped.Add("generic"); continue; }
                    generic.Add(closed);
                    continue;
                }
                // Candidates run from the most derived class up, so an override is already in the
                // list when the base declaration arrives, and the latter is dropped.
                if (overloads.Any(o => SameSignature(o, m))) continue;
                if (!Supported(m, out var why)) { skipped.Add(why); notes.Add($"{type.Name}.{name}: {why}"); continue; }
                overloads.Add(m);
            }
            // Closed generic forms come last, so a plain overload of the same signature wins.
            foreach (var m in generic)
            {
                if (overloads.Any(o => SameSignature(o, m))) continue;
                if (!Supported(m, out var why)) { skipped.Add(why); notes.Add($"{type.Name}.{name}: {why}"); continue; }
                overloads.Add(m);
            }
            // An empty group is kept only if each reason for skipping starts with "type", as two
            // of the reasons from Supported do. One "generic", by-reference or pointer reason
            // among them drops the name. The wording of those reasons therefore steers the result
            // and must not be changed on its own.
            if (overloads.Count == 0)
            {
                // Only types the generator cannot express: reflection still reaches the method.
                if (skipped.Count > 0 && skipped.All(s => s.StartsWith("type"))) into.Add(new MethodGroup(name, isStatic, new List<Overload>()));
                continue;
            }
            into.Add(new MethodGroup(name, isStatic, overloads.Select(Overload.Of).ToList()));
        }
    }

    static bool IsSystemType(ITypeSymbol t) => t.ToDisplayString() == "System.Type";

    /// <summary>
    /// Closes a generic method over its constraints: each type parameter must have a base-class
    /// (or <c>class</c>, read as object) constraint and appear in a parameter type, or else the
    /// method has a sibling taking a Type, which shows the type argument is only a filter. Values
    /// cross by their runtime type, so the widest type argument loses nothing. Null when it cannot.
    /// </summary>
    static IMethodSymbol? Substitute(IMethodSymbol m, bool typeSibling)
    {
        // For example, Find<T>(string) where T : Component closes to Find<Component>(string) if a
        // sibling takes a System.Type. Without that sibling the result is null, since T appears in
        // no parameter.
        var args = new ITypeSymbol[m.TypeParameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var tp = m.TypeParameters[i];
            if (!typeSibling && !m.Parameters.Any(p => Mentions(p.Type, tp))) return null;
            // The substitute is a class, so it cannot meet a struct or unmanaged constraint, and
            // it may lack the public parameterless constructor that new() demands.
            if (tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint || tp.HasConstructorConstraint) return null;
            var bound = tp.ConstraintTypes.FirstOrDefault(c => c.TypeKind == TypeKind.Class)
                ?? (tp.HasReferenceTypeConstraint ? ObjectType(m.ContainingType) : null);
            // A bound that itself names a type parameter, as in where T : Node<T>, would leave the
            // method open.
            if (bound is null || m.TypeParameters.Any(t => Mentions(bound, t))) return null;
            foreach (var c in tp.ConstraintTypes)
            {
                if (SymbolEqualityComparer.Default.Equals(c, bound)) continue;
                // Other constraints (interfaces) must hold for the substitute too.
                if (c.TypeKind != TypeKind.Interface || !bound.AllInterfaces.Contains((INamedTypeSymbol)c, SymbolEqualityComparer.Default)) return null;
            }
            args[i] = bound;
        }
        // The constructed method shows concrete parameter and result types, which Supported and
        // SameSignature rely on. It still reports IsGenericMethod as true, and
        // ExtensionGroups.AddForm uses that to let a plain method replace it.
        return m.Construct(args);
    }

    /// <summary>
    /// Reaches the object symbol by climbing from the containing type. An interface has no
    /// BaseType, so the result is null there and a method with only a class constraint stays
    /// unclosed.
    /// </summary>
    static ITypeSymbol? ObjectType(INamedTypeSymbol? t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b.SpecialType == SpecialType.System_Object) return b;
        return null;
    }

    /// <summary>
    /// Searches nested types as well: List&lt;T[]&gt; mentions T through its type argument and then
    /// the array element.
    /// </summary>
    static bool Mentions(ITypeSymbol t, ITypeParameterSymbol tp) => t switch
    {
        ITypeParameterSymbol p => SymbolEqualityComparer.Default.Equals(p, tp),
        IArrayTypeSymbol a => Mentions(a.ElementType, tp),
        IPointerTypeSymbol p => Mentions(p.PointedAtType, tp),
        INamedTypeSymbol n => n.TypeArguments.Any(a => Mentions(a, tp)),
        _ => false,
    };

    /// <summary>
    /// Compares parameter count, ref kinds and types but not the return type, so an override with a
    /// narrower result still matches its base. The default comparer ignores nullable annotations:
    /// string? equals string.
    /// </summary>
    static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length &&
        a.Parameters.Zip(b.Parameters, (p, q) => p.RefKind == q.RefKind && SymbolEqualityComparer.Default.Equals(p.Type, q.Type)).All(x => x);

    /// <summary>
    /// Expects a method without open type parameters. The first failing test supplies the reason,
    /// which goes into the notes and, through its opening word, decides about empty groups in
    /// SelectMethods. A void result is not mapped.
    /// </summary>
    bool Supported(IMethodSymbol m, out string why)
    {
        why = "";
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { why = "returns by reference"; return false; }
        if (m.ReturnType.IsRefLikeType || m.Parameters.Any(p => p.Type.IsRefLikeType || p.Type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer))
        { why = "ref struct or pointer in signature"; return false; }
        if (!m.ReturnsVoid && tm.Map(m.ReturnType) is null) { why = "type of result"; return false; }
        foreach (var p in m.Parameters)
            if (tm.Map(p.Type) is null) { why = "type of parameter " + p.Name; return false; }
        return true;
    }

    /// <summary>
    /// Keyed by the method name the C# compiler gives each operator. Lua works out ~=, &gt; and
    /// &gt;= from __eq, __lt and __le, so their C# counterparts need no entry.
    /// </summary>
    static readonly Dictionary<string, (string Meta, string Op, MemberGroup Kind)> Operators = new()
    {
        ["op_Addition"] = ("__add", "+", MemberGroup.Binary),
        ["op_Subtraction"] = ("__sub", "-", MemberGroup.Binary),
        ["op_Multiply"] = ("__mul", "*", MemberGroup.Binary),
        ["op_Division"] = ("__div", "/", MemberGroup.Binary),
        ["op_Modulus"] = ("__mod", "%", MemberGroup.Binary),
        ["op_UnaryNegation"] = ("__unm", "-", MemberGroup.Unary),
        ["op_Equality"] = ("__eq", "==", MemberGroup.Equality),
        ["op_LessThan"] = ("__lt", "<", MemberGroup.Binary),
        ["op_LessThanOrEqual"] = ("__le", "<=", MemberGroup.Binary),
    };

    void SelectOperators(BoundMembers members)
    {
        foreach (var op in Operators)
        {
            // ToList matters here: the next loop sets Operator on these objects, and a lazy query
            // would build fresh ones on each pass and lose it.
            var overloads = type.GetMembers(op.Key).OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.UserDefinedOperator && Public(m) && Supported(m, out _))
                .Select(Overload.Of).ToList();
            if (overloads.Count == 0) continue;
            foreach (var o in overloads) o.Operator = op.Value.Op;
            members.Operators.Add(new OperatorGroup(op.Value.Meta, op.Value.Kind, overloads));
        }
    }

    void SelectConstructors(BoundMembers members)
    {
        if (type.IsStatic || type.IsAbstract || type.TypeKind == TypeKind.Interface) return;
        // InstanceConstructors also lists the implicit parameterless constructor, so a struct or
        // class that declares none can still be created.
        members.Constructors.AddRange(type.InstanceConstructors.Where(m => Public(m) && !Hidden(m) && Supported(m, out _)).Select(Overload.Of));
    }

    // --- extension methods ---------------------------------------------------------------------------

    /// <summary>
    /// Extension methods become instance methods of the type they extend when that type is a bound
    /// class or struct, the receiver is passed by value (or in), and the type has no public instance
    /// member of that name (which wins, as in C#). The static forms stay bound either way.
    /// </summary>
    void SelectExtensions(BoundMembers members)
    {
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            if (!m.IsExtensionMethod || m.MethodKind != MethodKind.Ordinary || !Public(m) || Hidden(m)) continue;
            var what = $"{type.Name}.{m.Name} as a method of the type it extends";
            // No Type sibling is considered here, so each type parameter must occur in a
            // parameter. Closing comes before the receiver tests because this T where T :
            // Component only then shows the class Component as its receiver.
            var closed = m.IsGenericMethod ? Substitute(m, typeSibling: false) : m;
            if (closed is null) { notes.Add($"{what}: generic"); continue; }
            var receiver = closed.Parameters[0];
            if (receiver.RefKind is not (RefKind.None or RefKind.In)) { notes.Add($"{what}: receiver by reference"); continue; }
            if (receiver.Type is not INamedTypeSymbol { TypeKind: TypeKind.Class or TypeKind.Struct } extended)
            { notes.Add($"{what}: it extends {receiver.Type.ToDisplayString()}, which is no class or struct"); continue; }
            if (!set.IsBound(extended)) { notes.Add($"{what}: {extended.Name} is not bound"); continue; }
            if (HasInstanceMember(extended, m.Name)) { notes.Add($"{what}: {extended.Name} has an instance member '{m.Name}', which wins"); continue; }
            if (!Supported(closed, out var why)) { notes.Add($"{what}: {why}"); continue; }
            members.Extensions.Add(new ExtensionMethod(closed, extended));
        }
    }

    /// <summary>
    /// Climbs up to object, so an extension called ToString loses to the inherited one. Accessors
    /// and other special methods do not count, nor do members the compiler adds by itself.
    /// </summary>
    static bool HasInstanceMember(INamedTypeSymbol t, string name)
    {
        for (var b = (INamedTypeSymbol?)t; b is not null; b = b.BaseType)
            foreach (var s in b.GetMembers(name))
                if (!s.IsStatic && Public(s) && !s.IsImplicitlyDeclared && s is not IMethodSymbol { MethodKind: not MethodKind.Ordinary })
                    return true;
        return false;
    }

    // --- properties, fields, indexers --------------------------------------------------------------

    void SelectProperties(List<INamedTypeSymbol> chain, BoundMembers members)
    {
        var done = new HashSet<string>();
        foreach (var x in chain)
        foreach (var p in x.GetMembers().OfType<IPropertySymbol>())
        {
            // done.Add stands last so that only a public, visible property claims its name; a
            // private one in a derived class leaves the name to its base. A property that claims
            // the name and then fails to map still keeps the base's one out.
            if (p.IsIndexer || !Public(p) || Hidden(p) || !done.Add(p.Name)) continue;
            if (p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
            var m = tm.Map(p.Type);
            if (m is null) { notes.Add($"{type.Name}.{p.Name}: type"); continue; }
            var canGet = p.GetMethod is { } g && Public(g);
            // An init-only setter works only during construction, so such a property is read-only
            // here, as is one with a non-public setter.
            var canSet = p.SetMethod is { IsInitOnly: false } s && Public(s) && !ReadOnlyByOption(p) && (hasSelf || p.IsStatic);
            if (canGet || canSet) members.Data.Add(new DataMember(p.Name, p.IsStatic, m, canGet, canSet));
        }
    }

    void SelectFields(List<INamedTypeSymbol> chain, BoundMembers members)
    {
        var done = new HashSet<string>();
        foreach (var x in chain)
        foreach (var f in x.GetMembers().OfType<IFieldSymbol>())
        {
            // Fixed-size buffers are left out before mapping, and the most derived field of a name
            // wins, as for properties.
            if (!Public(f) || f.IsImplicitlyDeclared || Hidden(f) || f.IsFixedSizeBuffer || !done.Add(f.Name)) continue;
            var m = tm.Map(f.Type);
            if (m is null) { notes.Add($"{type.Name}.{f.Name}: type"); continue; }
            members.Data.Add(new DataMember(f.Name, f.IsStatic, m, CanGet: true, CanSet: !f.IsReadOnly && !f.IsConst && !ReadOnlyByOption(f)));
        }
    }

    void SelectIndexers(List<INamedTypeSymbol> chain, BoundMembers members)
    {
        var getters = members.IndexGetters;
        var setters = members.IndexSetters;
        foreach (var x in chain)
        foreach (var p in x.GetMembers().OfType<IPropertySymbol>())
        {
            if (!p.IsIndexer || !Public(p) || Hidden(p) || p.Parameters.Length != 1 || p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
            if (tm.Map(p.Type) is null || tm.Map(p.Parameters[0].Type) is null) continue;
            // Both lists are searched because a write-only indexer appears only among the setters.
            // The first indexer for a parameter type wins: with this[int] on the type and on its
            // unbound base, only the type's own is kept. The test relies on Params[0] being the
            // index in both forms.
            if (getters.Concat(setters).Any(o => SymbolEqualityComparer.Default.Equals(o.Params[0].Type, p.Parameters[0].Type))) continue;
            if (p.GetMethod is { } g && Public(g)) getters.Add(Overload.Indexer(p, set: false));
            if (p.SetMethod is { IsInitOnly: false } s && Public(s) && !ReadOnlyByOption(p)) setters.Add(Overload.Indexer(p, set: true));
        }
    }
}
