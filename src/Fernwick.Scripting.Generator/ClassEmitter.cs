/*
 * Builds the C# source text of one nested binding class. The constructor selects the members and
 * decides how a receiver is reached; Emit then walks them, each step writing wrappers to a shared
 * writer and adding registration calls to a shared list, which becomes the body of Register.
 * Overloads go through EmitGroup, whose entry function checks or scores the arguments and calls a
 * per-overload function from EmitInvoke. OwnedExtensions must be filled before Emit, and Emit is
 * good for one call, since neither the writer nor the list is cleared.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>
/// Writes the wrappers of one bound type from the members <see cref="MemberSelector"/> chose: one
/// static Lua C function per member (overloads dispatched inside by argument count, then argument
/// types), and its registration method.
/// </summary>
internal sealed class ClassEmitter
{
    const string Api = Marshaller.Api;
    const string E = Marshaller.E;
    const string Vm = "global::Fernwick.Scripting.LuaVM";
    /// <summary>
    /// Makes a generated method callable from native code with the C calling convention, so that
    /// Register can pass its address with &amp;. Managed exceptions must not leave such a method,
    /// which is why the wrappers enclose their bodies in try and catch.
    /// </summary>
    const string Uco = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    /// <summary>
    /// How generated code reaches the receiver: Reference uses the object itself, Inline a pointer
    /// to the struct inside the userdata, Boxed the box of a struct that is not stored inline, and
    /// None applies to enums and static classes.
    /// </summary>
    enum Self { None, Reference, Inline, Boxed }

    readonly BindRequest req;
    readonly BindingSet set;
    readonly TypeMarshal tm;
    readonly List<string> notes;
    readonly BoundMembers members;
    readonly INamedTypeSymbol type;
    readonly string typeName;
    readonly Self selfKind;
    readonly CodeWriter w = new();
    /// <summary>
    /// Statements for the body of Register, in the order they run; they are collected while the
    /// wrappers are written because they contain the wrappers' generated names.
    /// </summary>
    readonly List<string> registrations = new();
    int fnCounter;

    public ClassEmitter(BindRequest req, BindingSet set, TypeMarshal tm, List<string> notes)
    {
        this.req = req;
        this.set = set;
        this.tm = tm;
        this.notes = notes;
        members = new MemberSelector(req, set, tm, notes).Select();
        type = req.Type;
        typeName = TypeMarshal.Name(type);
        // A struct is Inline only when IsInlineValue holds, so it must be bound and unmanaged; one
        // with a string field, for example, becomes Boxed.
        selfKind = type.TypeKind == TypeKind.Enum || type.IsStatic ? Self.None
            : type.IsValueType ? (set.IsInlineValue(type) ? Self.Inline : Self.Boxed)
            : Self.Reference;
    }

    public string ClassName => "Bind_" + CodeWriter.Identifier(type.ToDisplayString());

    /// <summary>The extension methods this static class offers to the types they extend.</summary>
    public List<ExtensionMethod> Extensions => members.Extensions;

    /// <summary>Extension groups whose wrappers this class writes and registers (see <see cref="ExtensionGroups"/>).</summary>
    public readonly List<ExtensionGroup> OwnedExtensions = new();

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
        registrations.Add($"var c = vm.BeginClass(typeof({typeName}), {CodeWriter.Quote(req.LuaName)}, null, global::Fernwick.Scripting.LuaClassKind.Enum);");
        // The suffix follows the underlying type: a ulong value above 9223372036854775807 does not
        // fit a long, so it is written with UL.
        foreach (var v in members.EnumValues)
            registrations.Add(v.Unsigned
                ? $"c.EnumValue({CodeWriter.Quote(v.Name)}, {v.Value}UL);"
                : $"c.EnumValue({CodeWriter.Quote(v.Name)}, {v.Value}L);");
        registrations.Add("c.End();");
    }

    void EmitClass()
    {
        if (req.Into is not null)
        {
            EmitInto(req.Into);
            return;
        }
        var boundBase = members.BoundBase;
        // Boxed structs are registered with the Reference kind too; only Inline structs go through
        // BeginValueType.
        var kind = type.IsStatic ? "Static" : "Reference";
        registrations.Add(selfKind == Self.Inline
            ? $"var c = vm.BeginValueType<{typeName}>({CodeWriter.Quote(req.LuaName)});"
            : $"var c = vm.BeginClass(typeof({typeName}), {CodeWriter.Quote(req.LuaName)}, {(boundBase is null ? "null" : $"typeof({TypeMarshal.Name(boundBase)})")}, global::Fernwick.Scripting.LuaClassKind.{kind});");

        foreach (var g in members.InstanceMethods) EmitMethods(g);
        foreach (var g in members.StaticMethods) EmitMethods(g);
        foreach (var op in members.Operators)
        {
            var fn = EmitGroup(op.Kind, op.Metamethod, req.LuaName + "." + op.Metamethod, op.Overloads, out _);
            registrations.Add($"c.Operator({CodeWriter.Quote(op.Metamethod)}, &{fn});");
        }
        foreach (var d in members.Data) EmitData(d);
        EmitIndexers();
        EmitConstructors();
        EmitExtensions();
        registrations.Add("c.End();");
    }

    /// <summary>A static class bound into another type's table: its static methods only, no global.</summary>
    void EmitInto(INamedTypeSymbol into)
    {
        var intoName = TypeMarshal.Name(into);
        var luaName = set.LuaName(into);
        foreach (var g in members.StaticMethods)
        {
            // A reflected group has no overloads, and EmitGroup would throw at Max on the empty
            // list, so the name is only noted.
            if (g.Reflected) { notes.Add($"{type.Name}.{g.Name}: type"); continue; }
            var fn = EmitGroup(MemberGroup.Static, g.Name, luaName + "." + g.Name, g.Overloads, out var results);
            registrations.Add($"vm.AddStaticMethod(typeof({intoName}), {CodeWriter.Quote(g.Name)}, &{fn}, {results});");
        }
        foreach (var d in members.Data) notes.Add($"{type.Name}.{d.Name}: only methods are bound into {into.Name}");
        EmitExtensions();
    }

    /// <summary>
    /// Registers through vm rather than c, so it works both within a class registration and from
    /// EmitInto, where no c is declared.
    /// </summary>
    void EmitExtensions()
    {
        foreach (var g in OwnedExtensions)
        {
            var display = set.LuaName(g.Extended) + ":" + g.Name;
            var fn = EmitGroup(MemberGroup.Extension, g.Name, display, g.Overloads, out var results, g.Extended);
            registrations.Add($"vm.AddExtensionMethod(typeof({TypeMarshal.Name(g.Extended)}), {CodeWriter.Quote(g.Name)}, &{fn}, {results});");
        }
    }

    void EmitMethods(MethodGroup g)
    {
        if (g.Reflected)
        {
            registrations.Add($"c.ReflectedMethod({CodeWriter.Quote(g.Name)}, {(g.IsStatic ? "true" : "false")});");
            return;
        }
        var display = req.LuaName + (g.IsStatic ? "." : ":") + g.Name;
        var fn = EmitGroup(g.IsStatic ? MemberGroup.Static : MemberGroup.Instance, g.Name, display, g.Overloads, out var results);
        registrations.Add(g.IsStatic
            ? $"c.StaticMethod({CodeWriter.Quote(g.Name)}, &{fn}, {results});"
            : $"c.Method({CodeWriter.Quote(g.Name)}, &{fn}, {results});");
    }

    void EmitConstructors()
    {
        if (members.Constructors.Count == 0) return;
        var fn = EmitGroup(MemberGroup.Constructor, "new", req.LuaName, members.Constructors, out _);
        registrations.Add($"c.Constructor(&{fn});");
    }

    // --- properties, fields, indexers --------------------------------------------------------------

    void EmitData(DataMember d)
    {
        var access = d.IsStatic ? $"{typeName}.{d.Name}" : SelfAccess(d.Name);
        // A readable member without a setter is registered as read-only beside its getter; a
        // write-only one gets just the setter.
        if (d.CanGet) EmitGetter(d.Name, d.IsStatic, d.Marshaller, access);
        if (d.CanSet) EmitSetter(d.Name, d.IsStatic, d.Marshaller, access);
        else if (d.CanGet) registrations.Add(d.IsStatic ? $"c.StaticReadOnly({CodeWriter.Quote(d.Name)});" : $"c.ReadOnly({CodeWriter.Quote(d.Name)});");
    }

    void EmitIndexers()
    {
        var getters = members.IndexGetters;
        var setters = members.IndexSetters;
        if (getters.Count == 0 && setters.Count == 0) return;
        var get = getters.Count > 0 ? "&" + EmitGroup(MemberGroup.IndexGet, "get_Item", req.LuaName + "[]", getters, out _) : "null";
        var put = setters.Count > 0 ? "&" + EmitGroup(MemberGroup.IndexSet, "set_Item", req.LuaName + "[]", setters, out _) : "null";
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
        // Some marshallers need vm, and so does finding a Reference or Boxed receiver; an Inline
        // pointer is read straight from the Lua state.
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
        // With self at index 1 the new value sits at index 2, yet errors call it argument 1,
        // because the script does not count self.
        m.EmitRead(w, isStatic ? "1" : "2", "v", "1", CodeWriter.Quote(display));
        // For a struct, self refers into the userdata or the box and not to a copy, so the
        // assignment outlasts this call.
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

    /// <summary>
    /// The counter gives every entry function its own name, even when two members reduce to the
    /// same identifier or a property and a method share one.
    /// </summary>
    string NewFn(string member) => $"F{fnCounter++}_{CodeWriter.Identifier(member)}";

    // --- overload groups --------------------------------------------------------------------------

    /// <summary>Writes the C function of a group and returns its name.</summary>
    string EmitGroup(MemberGroup kind, string member, string display, List<Overload> overloads, out int results, INamedTypeSymbol? receiver = null)
    {
        var fn = NewFn(member);
        // Stack index of the first counted argument: 2 when self occupies index 1, otherwise 1. An
        // extension's receiver is therefore counted in n, Min and Max, and skip removes it only
        // from the numbers shown to the script.
        var first = kind is MemberGroup.Instance or MemberGroup.IndexGet or MemberGroup.IndexSet ? 2 : 1;
        // An extension's receiver is its first parameter, but the script counts it as self.
        var skip = kind == MemberGroup.Extension ? 1 : 0;
        var extra = kind == MemberGroup.IndexSet ? 1 : 0; // the assigned value
        results = overloads.Max(o => o.ResultCount);
        // Overloads that return different numbers of values, such as 1 and 2, make the group
        // report -1; otherwise it reports the shared count.
        if (overloads.Select(o => o.ResultCount).Distinct().Count() > 1) results = -1;
        var quoted = CodeWriter.Quote(display);

        for (var i = 0; i < overloads.Count; i++) EmitInvoke(kind, fn + "_" + i, display, overloads[i], first, extra, skip);
        // This condition must stay the opposite of the one that picks the direct call below;
        // otherwise the dispatcher would call score functions that were not written.
        if (overloads.Count > 1 || kind is MemberGroup.IndexGet or MemberGroup.IndexSet or MemberGroup.Equality)
            for (var i = 0; i < overloads.Count; i++) EmitScore(fn + "_s" + i, overloads[i], first);

        var hasSelf = kind is MemberGroup.Instance or MemberGroup.IndexGet or MemberGroup.IndexSet;
        var selfArg = hasSelf ? (selfKind == Self.Boxed ? ", box" : ", self") : "";
        w.Line(Uco);
        w.Open($"static int {fn}(nint L)");
        w.Open("try");
        if (hasSelf)
        {
            if (selfKind is Self.Reference or Self.Boxed) w.Line($"var vm = {Vm}.Of(L);");
            // The box is passed on as it is, and each invoke function takes its own ref into it.
            EmitSelf(display, unbox: false);
        }
        // Leaves out self and an assigned value: an instance method called with two arguments has
        // a top of 3 and n = 2, while obj[k] = v has a top of 3 and n = 1.
        w.Line($"int n = {Api}.lua_gettop(L) - {first - 1 + extra};");
        // Lua passes the operand of a unary operator a second time, so a top of 2 is cut to the
        // one real operand.
        if (kind == MemberGroup.Unary) w.Line("if (n > 1) n = 1;");
        // Runs before the argument count is checked, so a call without a fitting receiver is
        // reported as a bad self and not as a wrong count; a score of 0 means the type does not
        // fit.
        if (receiver is not null)
            w.Line($"if (n < 1 || {Marshaller.S}.IsNil(L, 1) || {tm.Map(receiver)!.Score("1")} == 0) return {E}.BadSelf(L, {quoted}, {CodeWriter.Quote(set.LuaName(receiver))});");
        var noMatch = kind switch
        {
            MemberGroup.Equality => $"{{ {Api}.lua_pushboolean(L, 0); return 1; }}",
            MemberGroup.IndexGet or MemberGroup.IndexSet => $"return {E}.NoMember(L, {CodeWriter.Quote(req.LuaName)}, 2);",
            _ => $"return {E}.NoOverload(L, {quoted}, {first + skip});",
        };
        // Indexers always score their key, so a key that fits no indexer reads as "no member";
        // equality always scores, so comparing with a foreign value is false rather than an error.
        if (overloads.Count == 1 && kind is not (MemberGroup.IndexGet or MemberGroup.IndexSet or MemberGroup.Equality))
        {
            var o = overloads[0];
            // Limits are given as the script counts them: an extension with Min and Max of 2,
            // called with the receiver alone, reports 1 expected and 0 given. int.MaxValue means
            // no upper limit and is passed on unreduced.
            var countError = kind is MemberGroup.Static or MemberGroup.Instance or MemberGroup.Constructor or MemberGroup.Extension
                ? $"return {E}.ArgumentCount(L, {quoted}, {o.Min - skip}, {(o.Max == int.MaxValue ? o.Max : o.Max - skip)}, n - {skip});"
                : noMatch;
            w.Line($"if (n < {o.Min}{(o.Max == int.MaxValue ? "" : $" || n > {o.Max}")}) {countError}");
            w.Line($"return {fn}_0(L, n{selfArg});");
        }
        else
        {
            // The generated code keeps the highest score above 0. With scores 3, 5, 5 the second
            // overload is best and tie is true; a later 6 would replace it and clear the tie.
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
            w.Line($"if (tie) return {E}.Ambiguous(L, {quoted}, {first + skip});");
            w.Open("switch (best)");
            for (var i = 0; i < overloads.Count; i++) w.Line($"case {i}: return {fn}_{i}(L, n{selfArg});");
            w.Close();
            // The C# compiler demands a return here, as the switch has no default case.
            w.Line($"return {E}.NoOverload(L, {quoted}, {first + skip});");
        }
        w.Close();
        w.Line($"catch (global::System.Exception e) {{ return {E}.Exception(L, e); }}");
        w.Close();
        return fn;
    }

    void EmitScore(string name, Overload o, int first)
    {
        w.Open($"static int {name}(nint L, int n)");
        // An exact argument count earns one point, so with one argument Foo(int) beats Foo(int,
        // int = 0) when the types score alike. It also lifts a parameterless overload called
        // without arguments above 0.
        w.Line($"int s = n == {o.Params.Count} ? 1 : 0, t;");
        for (var i = 0; i < o.Params.Count; i++)
        {
            var p = o.Params[i];
            var idx = $"{first + i}";
            if (p.IsParams && p.Type is IArrayTypeSymbol arr)
            {
                // Every remaining argument must fit the element type, and one that scores 0 rules
                // the overload out. A params array is the last parameter, hence the break.
                var em = tm.Map(arr.ElementType)!;
                w.Line($"for (var k = {i}; k < n; k++) {{ if ((t = {em.Score($"{first} + k")}) == 0) return 0; s += t; }}");
                break;
            }
            var m = tm.Map(p.Type)!;
            // An optional parameter the caller left out adds nothing and cannot rule the overload
            // out.
            w.Line($"if (n > {i}) {{ if ((t = {m.Score(idx)}) == 0) return 0; s += t; }}");
        }
        w.Line("return s;");
        w.Close();
    }

    void EmitInvoke(MemberGroup kind, string name, string display, Overload o, int first, int extra, int skip)
    {
        var quoted = CodeWriter.Quote(display);
        var hasSelf = kind is MemberGroup.Instance or MemberGroup.IndexGet or MemberGroup.IndexSet;
        // Must agree with selfArg in EmitGroup, which passes box for Boxed and self for the other
        // receiver kinds.
        var selfParam = !hasSelf ? "" : selfKind switch
        {
            Self.Reference => $", {typeName} self",
            Self.Inline => $", {typeName}* self",
            _ => ", object box",
        };
        w.Open($"static int {name}(nint L, int n{selfParam})");
        // Declared only for code that uses it: pushing a constructed object, marshallers that need
        // it, and the params readers.
        var needsVm = kind == MemberGroup.Constructor && selfKind != Self.None
            || o.All.Any(p => tm.Map(p.Type)!.UsesVm)
            || o.Result is not null && tm.Map(o.Result)!.UsesVm
            || o.HasParams;
        if (needsVm) w.Line($"var vm = {Vm}.Of(L);");
        w.Line("int c;");
        if (hasSelf && selfKind == Self.Boxed)
            w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{typeName}>(box);");

        var args = new List<string>();
        var outs = new List<(string Var, Marshaller M)>();
        // Counts the arguments taken from the stack, while args also holds out and ref ones. For
        // TryGet(string key, out int value), a0 is read at first, a1 is not read, and luaArg ends
        // at 1.
        var luaArg = 0;
        foreach (var p in o.All)
        {
            var m = tm.Map(p.Type)!;
            var v = "a" + args.Count;
            if (p.RefKind is RefKind.Out or RefKind.Ref)
            {
                // Out and ref parameters take nothing from the script: both start at default and
                // come back as results after the return value.
                w.Line($"{m.Type} {v} = default!;");
                args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + v);
                outs.Add((v, m));
                continue;
            }
            var idx = $"{first + luaArg}";
            var argNo = $"{luaArg + 1 - skip}";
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
                // The test goes by count, so an explicit nil is still read and does not select the
                // default. The read declares its own variable, ending in _v, because C# forbids
                // redeclaring the outer name in the inner block.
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
        // The key is at index 2 and the assigned value at index 3; the variable must be called
        // value because Call writes that name into the assignment.
        if (kind == MemberGroup.IndexSet)
        {
            var vm2 = tm.Map(o.Property!.Type)!;
            vm2.EmitRead(w, $"{first + 1}", "value", "2", quoted);
        }

        var call = Call(kind, o, args);
        var count = o.ResultCount;
        // Lua guarantees a C function 20 free stack slots, so only a large result count has to ask
        // for more. Asking before the call means that a failure leaves the target method unrun.
        if (count > 18) w.Line($"if ({Api}.lua_checkstack(L, {count}) == 0) return {E}.Raise(L, \"too many results\");");
        if (o.Result is not null || kind == MemberGroup.Constructor)
        {
            w.Line($"var r = {call};");
            if (kind == MemberGroup.Constructor)
                w.Line(selfKind == Self.Inline ? "vm.PushStruct(L, r);" : "vm.PushObject(L, r);");
            else tm.Map(o.Result!)!.EmitPush(w, "r", "rv");
        }
        else w.Line(call + ";");
        var k = 0;
        // Pushed after r, in parameter order, because Lua takes the topmost values as results; for
        // methods ResultCount must equal the number of pushes, or the script would get the wrong
        // values.
        foreach (var (v, m) in outs) m.EmitPush(w, v, "ov" + k++);
        w.Line($"return {(kind == MemberGroup.Constructor ? 1 : count)};");
        w.Close();
    }

    string Call(MemberGroup kind, Overload o, List<string> args)
    {
        var list = string.Join(", ", args);
        switch (kind)
        {
            case MemberGroup.Constructor: return $"new {typeName}({list})";
            case MemberGroup.Binary: case MemberGroup.Equality: return $"({args[0]} {o.Operator} {args[1]})";
            case MemberGroup.Unary: return $"({o.Operator}{args[0]})";
            case MemberGroup.IndexGet: return $"{SelfExpr}[{args[0]}]";
            case MemberGroup.IndexSet: return $"{SelfExpr}[{args[0]}] = value";
            // Uses the method's containing type and not typeName, because an extension group owned
            // by this class may include methods of other static classes. The receiver is simply
            // the first argument in the list.
            case MemberGroup.Static: case MemberGroup.Extension: return $"{TypeMarshal.Name(o.Method!.ContainingType)}.{MethodName(o.Method!)}({list})";
            default: return $"{SelfExpr}.{MethodName(o.Method!)}({list})";
        }
    }

    static string MethodName(IMethodSymbol m) => m.IsGenericMethod
        ? $"{m.Name}<{string.Join(", ", m.TypeArguments.Select(TypeMarshal.Name))}>"
        : m.Name;

    static string DefaultValue(IParameterSymbol p)
    {
        // Covers optional parameters without a stated value, and struct parameters declared with
        // default, whose constant is null.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return "default!";
        var v = p.ExplicitDefaultValue;
        var t = TypeMarshal.Name(p.Type);
        // Roslyn gives an enum default as its underlying number, so the cast restores the type: 2
        // becomes (T)(2L). The inner parentheses stop a negative number from parsing as a
        // subtraction, and a char is written by its code, 'A' as (char)65, so it needs no
        // escaping.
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
        // A float is narrowed back before formatting: 0.1f widened to double would print as
        // 0.10000000149011612, while this gives 0.1f. The invariant culture keeps the decimal
        // separator a point, as C# requires.
        var text = suffix == "f" ? ((float)d).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return text + suffix;
    }
}
