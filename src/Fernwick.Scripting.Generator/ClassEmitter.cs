using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>
/// Writes the wrappers of one bound type: one static Lua C function per member (overloads
/// dispatched inside by argument count, then argument types), and its registration method.
/// </summary>
internal sealed class ClassEmitter
{
    const string Api = Marshaller.Api;
    const string E = Marshaller.E;
    const string Vm = "global::Fernwick.Scripting.LuaVM";
    const string Uco = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    enum Self { None, Reference, Inline, Boxed }

    enum Group { Static, Instance, Constructor, Binary, Unary, Equality, IndexGet, IndexSet }

    readonly BindRequest req;
    readonly BindingSet set;
    readonly TypeMarshal tm;
    readonly List<string> notes;
    readonly INamedTypeSymbol type;
    readonly string typeName;
    readonly Self selfKind;
    readonly CodeWriter w = new();
    readonly List<string> registrations = new();
    int fnCounter;

    public ClassEmitter(BindRequest req, BindingSet set, TypeMarshal tm, List<string> notes)
    {
        this.req = req;
        this.set = set;
        this.tm = tm;
        this.notes = notes;
        type = req.Type;
        typeName = TypeMarshal.Name(type);
        selfKind = type.TypeKind == TypeKind.Enum || type.IsStatic ? Self.None
            : type.IsValueType ? (set.IsInlineValue(type) ? Self.Inline : Self.Boxed)
            : Self.Reference;
    }

    public string ClassName => "Bind_" + CodeWriter.Identifier(type.ToDisplayString());

    /// <summary>The nested class with all wrappers and its Register method.</summary>
    public string Emit()
    {
        w.Open($"static unsafe class {ClassName}");
        if (type.TypeKind == TypeKind.Enum) EmitEnum();
        else EmitClass();
        w.Line();
        w.Open($"internal static void Register({Vm} vm)");
        foreach (var r in registrations) w.Line(r);
        w.Close();
        w.Close();
        return w.ToString();
    }

    // --- the type's shape -----------------------------------------------------------------------

    void EmitEnum()
    {
        var underlying = type.EnumUnderlyingType?.SpecialType;
        registrations.Add($"var c = vm.BeginClass(typeof({typeName}), {CodeWriter.Quote(req.LuaName)}, null, global::Fernwick.Scripting.LuaClassKind.Enum);");
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue || f.ConstantValue is null || Hidden(f)) continue;
            var value = f.ConstantValue;
            registrations.Add(underlying == SpecialType.System_UInt64
                ? $"c.EnumValue({CodeWriter.Quote(f.Name)}, {value}UL);"
                : $"c.EnumValue({CodeWriter.Quote(f.Name)}, {value}L);");
        }
        registrations.Add("c.End();");
    }

    void EmitClass()
    {
        var boundBase = BoundBase();
        var chain = Chain(boundBase);
        var kind = type.IsStatic ? "Static" : "Reference";
        registrations.Add(selfKind == Self.Inline
            ? $"var c = vm.BeginValueType<{typeName}>({CodeWriter.Quote(req.LuaName)});"
            : $"var c = vm.BeginClass(typeof({typeName}), {CodeWriter.Quote(req.LuaName)}, {(boundBase is null ? "null" : $"typeof({TypeMarshal.Name(boundBase)})")}, global::Fernwick.Scripting.LuaClassKind.{kind});");

        EmitMethods(chain, isStatic: false);
        EmitMethods(chain, isStatic: true);
        EmitOperators();
        EmitProperties(chain);
        EmitFields(chain);
        EmitIndexers(chain);
        EmitConstructors();
        registrations.Add("c.End();");
    }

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

    IEnumerable<INamedTypeSymbol> AllBases()
    {
        for (var b = (INamedTypeSymbol?)type; b is not null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType; b = b.BaseType)
            yield return b;
    }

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

    bool ReadOnlyByOption(ISymbol s) =>
        req.ReadOnly.Contains(s.Name) ||
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Fernwick.Scripting.LuaReadOnlyAttribute");

    static readonly HashSet<string> ObjectMethods = new() { "Equals", "GetHashCode", "ToString", "GetType", "Deconstruct", "Finalize" };

    static bool Public(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public;

    // --- methods ----------------------------------------------------------------------------------

    void EmitMethods(List<INamedTypeSymbol> chain, bool isStatic)
    {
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
            var candidates = (isStatic ? chain : AllBases().ToList())
                .SelectMany(x => x.GetMembers(name).OfType<IMethodSymbol>())
                .Where(m => m.MethodKind == MethodKind.Ordinary && m.IsStatic == isStatic && Public(m) && !Hidden(m))
                .ToList();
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
            if (overloads.Count == 0)
            {
                if (skipped.Count > 0 && skipped.All(s => s.StartsWith("type"))) registrations.Add($"c.ReflectedMethod({CodeWriter.Quote(name)}, {(isStatic ? "true" : "false")});");
                continue;
            }
            var display = req.LuaName + (isStatic ? "." : ":") + name;
            var group = overloads.Select(Overload.Of).ToList();
            var fn = EmitGroup(isStatic ? Group.Static : Group.Instance, name, display, group, out var results);
            registrations.Add(isStatic
                ? $"c.StaticMethod({CodeWriter.Quote(name)}, &{fn}, {results});"
                : $"c.Method({CodeWriter.Quote(name)}, &{fn}, {results});");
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
        var args = new ITypeSymbol[m.TypeParameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var tp = m.TypeParameters[i];
            if (!typeSibling && !m.Parameters.Any(p => Mentions(p.Type, tp))) return null;
            if (tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint || tp.HasConstructorConstraint) return null;
            var bound = tp.ConstraintTypes.FirstOrDefault(c => c.TypeKind == TypeKind.Class)
                ?? (tp.HasReferenceTypeConstraint ? ObjectType(m.ContainingType) : null);
            if (bound is null || m.TypeParameters.Any(t => Mentions(bound, t))) return null;
            foreach (var c in tp.ConstraintTypes)
            {
                if (SymbolEqualityComparer.Default.Equals(c, bound)) continue;
                // Other constraints (interfaces) must hold for the substitute too.
                if (c.TypeKind != TypeKind.Interface || !bound.AllInterfaces.Contains((INamedTypeSymbol)c, SymbolEqualityComparer.Default)) return null;
            }
            args[i] = bound;
        }
        return m.Construct(args);
    }

    static ITypeSymbol? ObjectType(INamedTypeSymbol? t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b.SpecialType == SpecialType.System_Object) return b;
        return null;
    }

    static bool Mentions(ITypeSymbol t, ITypeParameterSymbol tp) => t switch
    {
        ITypeParameterSymbol p => SymbolEqualityComparer.Default.Equals(p, tp),
        IArrayTypeSymbol a => Mentions(a.ElementType, tp),
        IPointerTypeSymbol p => Mentions(p.PointedAtType, tp),
        INamedTypeSymbol n => n.TypeArguments.Any(a => Mentions(a, tp)),
        _ => false,
    };

    static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length &&
        a.Parameters.Zip(b.Parameters, (p, q) => p.RefKind == q.RefKind && SymbolEqualityComparer.Default.Equals(p.Type, q.Type)).All(x => x);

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

    static readonly Dictionary<string, (string Meta, string Op, Group Kind)> Operators = new()
    {
        ["op_Addition"] = ("__add", "+", Group.Binary),
        ["op_Subtraction"] = ("__sub", "-", Group.Binary),
        ["op_Multiply"] = ("__mul", "*", Group.Binary),
        ["op_Division"] = ("__div", "/", Group.Binary),
        ["op_Modulus"] = ("__mod", "%", Group.Binary),
        ["op_UnaryNegation"] = ("__unm", "-", Group.Unary),
        ["op_Equality"] = ("__eq", "==", Group.Equality),
        ["op_LessThan"] = ("__lt", "<", Group.Binary),
        ["op_LessThanOrEqual"] = ("__le", "<=", Group.Binary),
    };

    void EmitOperators()
    {
        foreach (var op in Operators)
        {
            var overloads = type.GetMembers(op.Key).OfType<IMethodSymbol>()
                .Where(m => m.MethodKind == MethodKind.UserDefinedOperator && Public(m) && Supported(m, out _))
                .Select(Overload.Of).ToList();
            if (overloads.Count == 0) continue;
            foreach (var o in overloads) o.Operator = op.Value.Op;
            var fn = EmitGroup(op.Value.Kind, op.Value.Meta, req.LuaName + "." + op.Value.Meta, overloads, out _);
            registrations.Add($"c.Operator({CodeWriter.Quote(op.Value.Meta)}, &{fn});");
        }
    }

    void EmitConstructors()
    {
        if (type.IsStatic || type.IsAbstract || type.TypeKind == TypeKind.Interface) return;
        var ctors = type.InstanceConstructors.Where(m => Public(m) && !Hidden(m) && Supported(m, out _)).Select(Overload.Of).ToList();
        if (ctors.Count == 0) return;
        var fn = EmitGroup(Group.Constructor, "new", req.LuaName, ctors, out _);
        registrations.Add($"c.Constructor(&{fn});");
    }

    // --- properties, fields, indexers --------------------------------------------------------------

    void EmitProperties(List<INamedTypeSymbol> chain)
    {
        var done = new HashSet<string>();
        foreach (var x in chain)
        foreach (var p in x.GetMembers().OfType<IPropertySymbol>())
        {
            if (p.IsIndexer || !Public(p) || Hidden(p) || !done.Add(p.Name)) continue;
            if (p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
            var m = tm.Map(p.Type);
            if (m is null) { notes.Add($"{type.Name}.{p.Name}: type"); continue; }
            var canGet = p.GetMethod is { } g && Public(g);
            var canSet = p.SetMethod is { IsInitOnly: false } s && Public(s) && !ReadOnlyByOption(p) && !(selfKind == Self.None && !p.IsStatic);
            if (canGet) EmitGetter(p.Name, p.IsStatic, m, p.IsStatic ? $"{typeName}.{p.Name}" : SelfAccess(p.Name));
            if (canSet) EmitSetter(p.Name, p.IsStatic, m, p.IsStatic ? $"{typeName}.{p.Name}" : SelfAccess(p.Name));
            else if (canGet) registrations.Add(p.IsStatic ? $"c.StaticReadOnly({CodeWriter.Quote(p.Name)});" : $"c.ReadOnly({CodeWriter.Quote(p.Name)});");
        }
    }

    void EmitFields(List<INamedTypeSymbol> chain)
    {
        var done = new HashSet<string>();
        foreach (var x in chain)
        foreach (var f in x.GetMembers().OfType<IFieldSymbol>())
        {
            if (!Public(f) || f.IsImplicitlyDeclared || Hidden(f) || f.IsFixedSizeBuffer || !done.Add(f.Name)) continue;
            var m = tm.Map(f.Type);
            if (m is null) { notes.Add($"{type.Name}.{f.Name}: type"); continue; }
            var access = f.IsStatic ? $"{typeName}.{f.Name}" : SelfAccess(f.Name);
            EmitGetter(f.Name, f.IsStatic, m, access);
            if (!f.IsReadOnly && !f.IsConst && !ReadOnlyByOption(f)) EmitSetter(f.Name, f.IsStatic, m, access);
            else registrations.Add(f.IsStatic ? $"c.StaticReadOnly({CodeWriter.Quote(f.Name)});" : $"c.ReadOnly({CodeWriter.Quote(f.Name)});");
        }
    }

    void EmitIndexers(List<INamedTypeSymbol> chain)
    {
        var getters = new List<Overload>();
        var setters = new List<Overload>();
        foreach (var x in chain)
        foreach (var p in x.GetMembers().OfType<IPropertySymbol>())
        {
            if (!p.IsIndexer || !Public(p) || Hidden(p) || p.Parameters.Length != 1 || p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
            if (tm.Map(p.Type) is null || tm.Map(p.Parameters[0].Type) is null) continue;
            if (getters.Concat(setters).Any(o => SymbolEqualityComparer.Default.Equals(o.Params[0].Type, p.Parameters[0].Type))) continue;
            if (p.GetMethod is { } g && Public(g)) getters.Add(Overload.Indexer(p, set: false));
            if (p.SetMethod is { IsInitOnly: false } s && Public(s) && !ReadOnlyByOption(p)) setters.Add(Overload.Indexer(p, set: true));
        }
        if (getters.Count == 0 && setters.Count == 0) return;
        var get = getters.Count > 0 ? "&" + EmitGroup(Group.IndexGet, "get_Item", req.LuaName + "[]", getters, out _) : "null";
        var put = setters.Count > 0 ? "&" + EmitGroup(Group.IndexSet, "set_Item", req.LuaName + "[]", setters, out _) : "null";
        registrations.Add($"c.Indexer({get}, {put});");
    }

    string SelfAccess(string member) => $"{SelfExpr}.{member}";

    /// <summary>The receiver: a pointer into the userdata for inline values, else the object.</summary>
    string SelfExpr => selfKind == Self.Inline ? "(*self)" : "self";

    void EmitGetter(string name, bool isStatic, Marshaller m, string access)
    {
        var fn = NewFn("get_" + name);
        var display = req.LuaName + "." + name;
        w.Line(Uco);
        w.Open($"static int {fn}(nint L)");
        w.Open("try");
        if (m.UsesVm || selfKind is Self.Reference or Self.Boxed) w.Line($"var vm = {Vm}.Of(L);");
        if (!isStatic) EmitSelf(display);
        m.EmitPush(w, access, "r");
        w.Line("return 1;");
        w.Close();
        w.Line($"catch (global::System.Exception e) {{ return {E}.Exception(L, e); }}");
        w.Close();
        registrations.Add(isStatic ? $"c.StaticGetter({CodeWriter.Quote(name)}, &{fn});" : $"c.Getter({CodeWriter.Quote(name)}, &{fn});");
    }

    void EmitSetter(string name, bool isStatic, Marshaller m, string access)
    {
        var fn = NewFn("set_" + name);
        var display = req.LuaName + "." + name;
        w.Line(Uco);
        w.Open($"static int {fn}(nint L)");
        w.Open("try");
        if (m.UsesVm || selfKind is Self.Reference or Self.Boxed) w.Line($"var vm = {Vm}.Of(L);");
        w.Line("int c;");
        if (!isStatic) EmitSelf(display);
        m.EmitRead(w, isStatic ? "1" : "2", "v", "1", CodeWriter.Quote(display));
        w.Line($"{access} = v;");
        w.Line("return 0;");
        w.Close();
        w.Line($"catch (global::System.Exception e) {{ return {E}.Exception(L, e); }}");
        w.Close();
        registrations.Add(isStatic ? $"c.StaticSetter({CodeWriter.Quote(name)}, &{fn});" : $"c.Setter({CodeWriter.Quote(name)}, &{fn});");
    }

    /// <summary>Declares <c>self</c> from argument 1, returning the "bad self" error when it is not one.
    /// Boxed value types get <c>box</c>, unboxed in place when <paramref name="unbox"/>.</summary>
    void EmitSelf(string display, bool unbox = true)
    {
        var bad = $"return {E}.BadSelf(L, {CodeWriter.Quote(display)}, {CodeWriter.Quote(req.LuaName)});";
        switch (selfKind)
        {
            case Self.Reference:
                w.Line($"var self = vm.Self<{typeName}>(L);");
                w.Line($"if (self is null) {bad}");
                return;
            case Self.Inline:
                w.Line($"var self = global::Fernwick.Scripting.LuaMarshal.StructPtr<{typeName}>(L, 1);");
                w.Line($"if (self == null) {bad}");
                return;
            case Self.Boxed:
                w.Line("var box = vm.ObjectAt(L, 1);");
                w.Line($"if (box is not {typeName}) {bad}");
                if (unbox) w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{typeName}>(box);");
                return;
        }
    }

    string NewFn(string member) => $"F{fnCounter++}_{CodeWriter.Identifier(member)}";

    // --- overload groups --------------------------------------------------------------------------

    /// <summary>One callable signature: a method, constructor, operator or indexer accessor.</summary>
    sealed class Overload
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

    /// <summary>Writes the C function of a group and returns its name.</summary>
    string EmitGroup(Group kind, string member, string display, List<Overload> overloads, out int results)
    {
        var fn = NewFn(member);
        var first = kind is Group.Instance or Group.IndexGet or Group.IndexSet ? 2 : 1;
        var extra = kind == Group.IndexSet ? 1 : 0; // the assigned value
        results = overloads.Max(o => o.ResultCount);
        if (overloads.Select(o => o.ResultCount).Distinct().Count() > 1) results = -1;
        var quoted = CodeWriter.Quote(display);

        for (var i = 0; i < overloads.Count; i++) EmitInvoke(kind, fn + "_" + i, display, overloads[i], first, extra);
        if (overloads.Count > 1 || kind is Group.IndexGet or Group.IndexSet or Group.Equality)
            for (var i = 0; i < overloads.Count; i++) EmitScore(fn + "_s" + i, overloads[i], first);

        var hasSelf = kind is Group.Instance or Group.IndexGet or Group.IndexSet;
        var selfArg = hasSelf ? (selfKind == Self.Boxed ? ", box" : ", self") : "";
        w.Line(Uco);
        w.Open($"static int {fn}(nint L)");
        w.Open("try");
        if (hasSelf)
        {
            if (selfKind is Self.Reference or Self.Boxed) w.Line($"var vm = {Vm}.Of(L);");
            EmitSelf(display, unbox: false);
        }
        w.Line($"int n = {Api}.lua_gettop(L) - {first - 1 + extra};");
        if (kind == Group.Unary) w.Line("if (n > 1) n = 1;");
        var noMatch = kind switch
        {
            Group.Equality => $"{{ {Api}.lua_pushboolean(L, 0); return 1; }}",
            Group.IndexGet or Group.IndexSet => $"return {E}.NoMember(L, {CodeWriter.Quote(req.LuaName)}, 2);",
            _ => $"return {E}.NoOverload(L, {quoted}, {first});",
        };
        // Indexers always score their key, so a key that fits no indexer reads as "no member";
        // equality always scores, so comparing with a foreign value is false rather than an error.
        if (overloads.Count == 1 && kind is not (Group.IndexGet or Group.IndexSet or Group.Equality))
        {
            var o = overloads[0];
            var countError = kind is Group.Static or Group.Instance or Group.Constructor
                ? $"return {E}.ArgumentCount(L, {quoted}, {o.Min}, {o.Max}, n);"
                : noMatch;
            w.Line($"if (n < {o.Min}{(o.Max == int.MaxValue ? "" : $" || n > {o.Max}")}) {countError}");
            w.Line($"return {fn}_0(L, n{selfArg});");
        }
        else
        {
            w.Line("int best = -1, bestScore = 0, s;");
            w.Line("bool tie = false;");
            for (var i = 0; i < overloads.Count; i++)
            {
                var o = overloads[i];
                var arity = o.Max == int.MaxValue ? $"n >= {o.Min}" : o.Min == o.Max ? $"n == {o.Min}" : $"n >= {o.Min} && n <= {o.Max}";
                w.Line($"if ({arity} && (s = {fn}_s{i}(L, n)) > 0) {{ if (s > bestScore) {{ best = {i}; bestScore = s; tie = false; }} else if (s == bestScore) tie = true; }}");
            }
            w.Line($"if (best < 0) {noMatch}");
            // Ties keep the first declared form; they are errors unless a nil argument caused them.
            w.Line($"if (tie && global::Fernwick.Scripting.LuaScore.AnyNil(L, {first}, n)) tie = false;");
            w.Line($"if (tie) return {E}.Ambiguous(L, {quoted}, {first});");
            w.Open("switch (best)");
            for (var i = 0; i < overloads.Count; i++) w.Line($"case {i}: return {fn}_{i}(L, n{selfArg});");
            w.Close();
            w.Line($"return {E}.NoOverload(L, {quoted}, {first});");
        }
        w.Close();
        w.Line($"catch (global::System.Exception e) {{ return {E}.Exception(L, e); }}");
        w.Close();
        return fn;
    }

    void EmitScore(string name, Overload o, int first)
    {
        w.Open($"static int {name}(nint L, int n)");
        w.Line($"int s = n == {o.Params.Count} ? 1 : 0, t;");
        for (var i = 0; i < o.Params.Count; i++)
        {
            var p = o.Params[i];
            var idx = $"{first + i}";
            if (p.IsParams && p.Type is IArrayTypeSymbol arr)
            {
                var em = tm.Map(arr.ElementType)!;
                w.Line($"for (var k = {i}; k < n; k++) {{ if ((t = {em.Score($"{first} + k")}) == 0) return 0; s += t; }}");
                break;
            }
            var m = tm.Map(p.Type)!;
            w.Line($"if (n > {i}) {{ if ((t = {m.Score(idx)}) == 0) return 0; s += t; }}");
        }
        w.Line("return s;");
        w.Close();
    }

    void EmitInvoke(Group kind, string name, string display, Overload o, int first, int extra)
    {
        var quoted = CodeWriter.Quote(display);
        var hasSelf = kind is Group.Instance or Group.IndexGet or Group.IndexSet;
        var selfParam = !hasSelf ? "" : selfKind switch
        {
            Self.Reference => $", {typeName} self",
            Self.Inline => $", {typeName}* self",
            _ => ", object box",
        };
        w.Open($"static int {name}(nint L, int n{selfParam})");
        var needsVm = kind == Group.Constructor && selfKind != Self.None
            || o.All.Any(p => tm.Map(p.Type)!.UsesVm)
            || o.Result is not null && tm.Map(o.Result)!.UsesVm
            || o.HasParams;
        if (needsVm) w.Line($"var vm = {Vm}.Of(L);");
        w.Line("int c;");
        if (hasSelf && selfKind == Self.Boxed)
            w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{typeName}>(box);");

        var args = new List<string>();
        var outs = new List<(string Var, Marshaller M)>();
        var luaArg = 0;
        foreach (var p in o.All)
        {
            var m = tm.Map(p.Type)!;
            var v = "a" + args.Count;
            if (p.RefKind is RefKind.Out or RefKind.Ref)
            {
                w.Line($"{m.Type} {v} = default!;");
                args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + v);
                outs.Add((v, m));
                continue;
            }
            var idx = $"{first + luaArg}";
            var argNo = $"{luaArg + 1}";
            if (p.IsParams && p.Type is IArrayTypeSymbol arr)
            {
                var et = TypeMarshal.Name(arr.ElementType);
                var elementError = $"return {E}.Argument(L, c, {idx}, {argNo}, {quoted}, {CodeWriter.Quote(TypeMarshal.Display(arr.ElementType))});";
                // The only argument for the array may be the array itself (see ToParamsOrArray).
                w.Line($"{m.Type} {v};");
                w.Line($"if (n == {luaArg + 1}) {{ if ((c = vm.ToParamsOrArray<{et}>(L, {idx}, out {v})) != 0) {elementError} }}");
                w.Line($"else if ((c = vm.ToParams<{et}>(L, {idx}, out {v})) != 0) {elementError}");
                args.Add(v);
                luaArg++;
                continue;
            }
            if (p.IsOptional)
            {
                w.Line($"{m.Type} {v};");
                w.Open($"if (n > {luaArg})");
                m.EmitRead(w, idx, v + "_v", argNo, quoted);
                w.Line($"{v} = {v}_v;");
                w.Close();
                w.Line($"else {v} = {DefaultValue(p)};");
            }
            else m.EmitRead(w, idx, v, argNo, quoted);
            args.Add(p.RefKind == RefKind.In ? "in " + v : v);
            luaArg++;
        }
        if (kind == Group.IndexSet)
        {
            var vm2 = tm.Map(o.Property!.Type)!;
            vm2.EmitRead(w, $"{first + 1}", "value", "2", quoted);
        }

        var call = Call(kind, o, args);
        var count = o.ResultCount;
        if (count > 18) w.Line($"if ({Api}.lua_checkstack(L, {count}) == 0) return {E}.Raise(L, \"too many results\");");
        if (o.Result is not null || kind == Group.Constructor)
        {
            w.Line($"var r = {call};");
            if (kind == Group.Constructor)
                w.Line(selfKind == Self.Inline ? "vm.PushStruct(L, r);" : "vm.PushObject(L, r);");
            else tm.Map(o.Result!)!.EmitPush(w, "r", "rv");
        }
        else w.Line(call + ";");
        var k = 0;
        foreach (var (v, m) in outs) m.EmitPush(w, v, "ov" + k++);
        w.Line($"return {(kind == Group.Constructor ? 1 : count)};");
        w.Close();
    }

    string Call(Group kind, Overload o, List<string> args)
    {
        var list = string.Join(", ", args);
        switch (kind)
        {
            case Group.Constructor: return $"new {typeName}({list})";
            case Group.Binary: case Group.Equality: return $"({args[0]} {o.Operator} {args[1]})";
            case Group.Unary: return $"({o.Operator}{args[0]})";
            case Group.IndexGet: return $"{SelfExpr}[{args[0]}]";
            case Group.IndexSet: return $"{SelfExpr}[{args[0]}] = value";
            case Group.Static: return $"{TypeMarshal.Name(o.Method!.ContainingType)}.{MethodName(o.Method!)}({list})";
            default: return $"{SelfExpr}.{MethodName(o.Method!)}({list})";
        }
    }

    static string MethodName(IMethodSymbol m) => m.IsGenericMethod
        ? $"{m.Name}<{string.Join(", ", m.TypeArguments.Select(TypeMarshal.Name))}>"
        : m.Name;

    static string DefaultValue(IParameterSymbol p)
    {
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return "default!";
        var v = p.ExplicitDefaultValue;
        var t = TypeMarshal.Name(p.Type);
        return v switch
        {
            string s => CodeWriter.Quote(s),
            bool b => b ? "true" : "false",
            char ch => $"(char){(int)ch}",
            float f => $"({t})({FloatLiteral(f, "float", "f")})",
            double d => $"({t})({FloatLiteral(d, "double", "d")})",
            decimal m => $"({t})({m.ToString(System.Globalization.CultureInfo.InvariantCulture)}m)",
            ulong u => $"({t})({u}UL)",
            _ => $"({t})({System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)}L)",
        };
    }

    /// <summary>A C# literal for a floating-point default; infinities and NaN have no literal form.</summary>
    static string FloatLiteral(double d, string keyword, string suffix)
    {
        if (double.IsNaN(d)) return keyword + ".NaN";
        if (double.IsPositiveInfinity(d)) return keyword + ".PositiveInfinity";
        if (double.IsNegativeInfinity(d)) return keyword + ".NegativeInfinity";
        var text = suffix == "f" ? ((float)d).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return text + suffix;
    }
}
