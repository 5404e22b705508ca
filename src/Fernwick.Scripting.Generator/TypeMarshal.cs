/*
 * Works out, for a CLR type, the C# source text that the generated bindings use to score, read and
 * push values of that type on the Lua stack. TypeMarshal.Map inspects a Roslyn type symbol and
 * returns a Marshaller filled with format strings, or null when the type cannot cross. The caller
 * then has the Marshaller produce text through Score, EmitRead and EmitPush. Map calls itself for
 * nullable, element and delegate signature types, and it adds each delegate it accepts to
 * Delegates, so that set is complete only after the last Map call.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Fernwick.Scripting.Generator;

/// <summary>How values of one CLR type move between the Lua stack and C# in generated code.</summary>
internal sealed class Marshaller
{
    /// <summary>
    /// These four names are global-qualified so that the emitted calls resolve the same way
    /// whatever namespace or usings surround them.
    /// </summary>
    public const string Api = "global::Fernwick.Scripting.Interop.LuaApi";
    public const string M = "global::Fernwick.Scripting.LuaMarshal";
    public const string S = "global::Fernwick.Scripting.LuaScore";
    public const string E = "global::Fernwick.Scripting.LuaErrors";

    /// <summary>
    /// Type is pasted into generated code as a C# type name, while Display only ends up as the
    /// expected-type text of an argument error.
    /// </summary>
    public string Type = "";
    public string Display = "";
    public bool NeedsVm;

    /// <summary>Reader call "X(L, {0}, out var {1})" returning a result code; null when custom.</summary>
    public string? ReadFormat;
    /// <summary>
    /// In ScoreFormat {0} is the stack index and the result is an expression without a semicolon.
    /// In PushFormat {0} is the C# value and the text is a whole statement including its semicolon.
    /// </summary>
    public string ScoreFormat = "";
    public string PushFormat = "";
    public Marshaller? NullableOf;

    /// <summary>
    /// Wraps the inner score in a nil test, so nil gets its own score and other values rank as the
    /// underlying type. For int? at index 2 the text is "(S.IsNil(L, 2) ? S.Nil : S.Int32(L, 2))",
    /// with S standing for the constant's full name.
    /// </summary>
    public string Score(string idx) => NullableOf is null
        ? string.Format(ScoreFormat, idx)
        : $"({S}.IsNil(L, {idx}) ? {S}.Nil : {NullableOf.Score(idx)})";

    /// <summary>Declares <paramref name="v"/> and reads it, returning the argument error on failure.</summary>
    public void EmitRead(CodeWriter w, string idx, string v, string argNo, string member)
    {
        // The emitted code assumes that L and an assignable c are in scope, and vm too when UsesVm
        // is true. The inner read declares its variable inside the nil test's block, so v is
        // declared before that block and starts as null; the value is copied out under the derived
        // name v_v.
        if (NullableOf is not null)
        {
            w.Line($"{Type} {v} = null;");
            w.Open($"if (!{S}.IsNil(L, {idx}))");
            NullableOf.EmitRead(w, idx, v + "_v", argNo, member);
            w.Line($"{v} = {v}_v;");
            w.Close();
            return;
        }
        // Expects c to hold the failure code already, which is why both branches below assign c
        // before this return runs.
        var err = $"return {E}.Argument(L, c, {idx}, {argNo}, {member}, {CodeWriter.Quote(Display)});";
        // An out variable declared in an if condition belongs to the enclosing scope, so later
        // generated lines can use v. The reader returns 0 on success and any other code becomes
        // the argument error. TryRead only yields true or false, so its branch sets WrongType
        // itself.
        if (ReadFormat is not null)
            w.Line($"if ((c = {string.Format(ReadFormat, idx, v)}) != 0) {err}");
        else
            w.Line($"if (!vm.TryRead(L, {idx}, out {Type} {v})) {{ c = {E}.WrongType; {err} }}");
    }

    public void EmitPush(CodeWriter w, string expr, string temp)
    {
        // The expression is stored in temp because it is used twice, in HasValue and Value, and
        // must be evaluated once. The name must therefore be unused in the surrounding generated
        // scope; for other types temp is ignored.
        if (NullableOf is not null)
        {
            w.Line($"var {temp} = {expr};");
            w.Line($"if ({temp}.HasValue) {{ {string.Format(NullableOf.PushFormat, temp + ".Value")} }} else {Api}.lua_pushnil(L);");
            return;
        }
        w.Line(string.Format(PushFormat, expr));
    }

    /// <summary>
    /// A missing ReadFormat counts as needing vm because EmitRead then falls back to vm.TryRead.
    /// </summary>
    public bool UsesVm => NeedsVm || ReadFormat is null || (NullableOf?.UsesVm ?? false);
}

/// <summary>Chooses the <see cref="Marshaller"/> for a type, or null for types that cannot cross.</summary>
internal sealed class TypeMarshal
{
    readonly BindingSet bound;
    /// <summary>
    /// Filled as a side effect of Map, including for delegates found as array elements, collection
    /// arguments or parameters of other delegates. The comparer ignores nullable annotations, so
    /// Action&lt;string&gt; and Action&lt;string?&gt; share one entry.
    /// </summary>
    public readonly HashSet<INamedTypeSymbol> Delegates = new(SymbolEqualityComparer.Default);

    public TypeMarshal(BindingSet bound) => this.bound = bound;

    public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// The order of the tests matters: specific forms come first, and the value type and object
    /// cases at the end catch what is left. Callers must handle null, which means the type has no
    /// marshalling at all.
    /// </summary>
    public Marshaller? Map(ITypeSymbol t)
    {
        // Ref-like types such as Span<T> cannot be boxed or stored on the heap, so they are
        // refused before anything else.
        if (t.IsRefLikeType) return null;
        switch (t.TypeKind)
        {
            case TypeKind.Pointer: case TypeKind.FunctionPointer: case TypeKind.TypeParameter:
            case TypeKind.Error: case TypeKind.Dynamic:
                return null;
        }
        var name = Name(t);
        var m = Special(t, name);
        if (m is not null) return m;

        // Must come before the value type test, since Nullable<T> is itself a value type. If the
        // underlying type cannot cross, neither can the nullable.
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            var inner = Map(nullable.TypeArguments[0]);
            if (inner is null) return null;
            return new Marshaller { Type = name, Display = inner.Display + "?", NullableOf = inner, NeedsVm = inner.UsesVm };
        }

        if (t is IArrayTypeSymbol array)
        {
            // Byte arrays are tested before the general array case, which would otherwise accept
            // them too because byte maps on its own.
            if (array.Rank == 1 && array.ElementType.SpecialType == SpecialType.System_Byte)
                return new Marshaller
                {
                    // Read from a byte-array value, a raw Lua string or a sequence of numbers;
                    // pushed as a byte-array value like every other array.
                    Type = name, Display = "byte[]", NeedsVm = true,
                    ReadFormat = $"{Marshaller.M}.ToBytes(L, {{0}}, out var {{1}})",
                    ScoreFormat = $"{Marshaller.S}.Bytes(L, {{0}})",
                    PushFormat = "vm.PushObject(L, {0});",
                };
            // Only one-dimensional arrays with a mappable element can be built from a Lua value.
            // Others, such as int[,], still cross as opaque objects through ObjectOf.
            if (array.Rank == 1 && Map(array.ElementType) is not null)
                return new Marshaller
                {
                    Type = name, Display = Display(t), NeedsVm = true,
                    ReadFormat = $"vm.ToArray<{Name(array.ElementType)}>(L, {{0}}, out var {{1}})",
                    ScoreFormat = $"{Marshaller.S}.Collection<{name}>(L, {{0}})",
                    PushFormat = "vm.PushObject(L, {0});",
                };
            return ObjectOf(t, name);
        }

        switch (name)
        {
            case "global::Fernwick.Scripting.LuaFunction":
                return Vm(name, "function", "vm.ToFunction(L, {0}, out var {1})", $"{Marshaller.S}.Function(L, {{0}})", "vm.PushReference(L, {0});");
            case "global::Fernwick.Scripting.LuaTable":
                return Vm(name, "table", "vm.ToTable(L, {0}, out var {1})", $"{Marshaller.S}.Table(L, {{0}})", "vm.PushReference(L, {0});");
            case "global::Fernwick.Scripting.LuaReference":
                return Vm(name, "table or function", "vm.ToReference(L, {0}, out var {1})", $"{Marshaller.S}.Reference(L, {{0}})", "vm.PushReference(L, {0});");
            case "global::Fernwick.Scripting.LuaByteBuffer":
                return Simple(name, "string", "ToByteBuffer", "Bytes", $"{Marshaller.M}.PushByteBuffer(L, {{0}});");
        }

        if (t.TypeKind == TypeKind.Enum)
            return new Marshaller
            {
                Type = name, Display = t.Name,
                ReadFormat = $"{Marshaller.M}.ToEnum<{name}>(L, {{0}}, out var {{1}})",
                ScoreFormat = $"{Marshaller.S}.Enum<{name}>(L, {{0}})",
                PushFormat = $"{Marshaller.M}.PushEnum<{name}>(L, {{0}});",
            };

        // A delegate whose signature cannot be marshalled is not rejected: it crosses as a plain
        // object, and is not added to Delegates, so no Lua function conversion is emitted for it.
        if (t.TypeKind == TypeKind.Delegate && t is INamedTypeSymbol d)
        {
            if (!DelegateSupported(d)) return ObjectOf(t, name);
            Delegates.Add(d);
            return Vm(name, Display(t), $"vm.ToDelegate<{name}>(L, {{0}}, out var {{1}})",
                $"{Marshaller.S}.Delegate<{name}>(L, {{0}})", "vm.PushObject(L, {0});");
        }

        // A null from Collection is not final here; the type goes on to the value type or object
        // case below.
        if (t is INamedTypeSymbol { IsGenericType: true } g && Collection(g, name) is { } coll) return coll;

        if (t.IsValueType)
        {
            // Inline storage needs both conditions: the type holds no managed references, and the
            // binding set treats it as an inline value. Other structs take the next case, whose
            // null ReadFormat makes EmitRead use vm.TryRead.
            if (t.IsUnmanagedType && bound.IsInlineValue(t))
                return new Marshaller
                {
                    Type = name, Display = t.Name, NeedsVm = true,
                    ReadFormat = $"{Marshaller.M}.ToStruct<{name}>(L, {{0}}, out var {{1}})",
                    ScoreFormat = $"{Marshaller.S}.Struct<{name}>(L, {{0}})",
                    PushFormat = "vm.PushStruct(L, {0});",
                };
            return new Marshaller
            {
                Type = name, Display = Display(t), NeedsVm = true, ReadFormat = null,
                ScoreFormat = $"{Marshaller.S}.Value<{name}>(L, {{0}})",
                PushFormat = "vm.PushValue(L, {0});",
            };
        }
        return ObjectOf(t, name);
    }

    Marshaller? Special(ITypeSymbol t, string name)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Simple(name, "bool", "ToBoolean", "Boolean", $"{Marshaller.M}.PushBoolean(L, {{0}});");
            case SpecialType.System_SByte: return Int(name, "sbyte", "SByte");
            case SpecialType.System_Byte: return Int(name, "byte", "Byte");
            case SpecialType.System_Int16: return Int(name, "short", "Int16");
            case SpecialType.System_UInt16: return Int(name, "ushort", "UInt16");
            case SpecialType.System_Int32: return Int(name, "int", "Int32");
            case SpecialType.System_UInt32: return Int(name, "uint", "UInt32");
            case SpecialType.System_Int64: return Int(name, "long", "Int64");
            // Kept apart from Int because values above long.MaxValue do not fit the signed integer
            // that lua_pushinteger takes.
            case SpecialType.System_UInt64: return Simple(name, "ulong", "ToUInt64", "UInt64", $"{Marshaller.M}.PushUInt64(L, {{0}});");
            case SpecialType.System_Single: return Simple(name, "float", "ToSingle", "Single", $"{Marshaller.Api}.lua_pushnumber(L, {{0}});");
            case SpecialType.System_Double: return Simple(name, "double", "ToDouble", "Double", $"{Marshaller.Api}.lua_pushnumber(L, {{0}});");
            case SpecialType.System_Decimal: return Simple(name, "decimal", "ToDecimal", "Decimal", $"{Marshaller.M}.PushDecimal(L, {{0}});");
            // The parentheses keep ToString applied to the whole expression; without them a cast
            // such as (char)x would bind to x.ToString() instead.
            case SpecialType.System_Char: return Simple(name, "char", "ToChar", "Char", $"{Marshaller.M}.PushString(L, ({{0}}).ToString());");
            case SpecialType.System_String: return Simple(name, "string", "ToString", "String", $"{Marshaller.M}.PushString(L, {{0}});");
            case SpecialType.System_Object:
            case SpecialType.System_ValueType:
            case SpecialType.System_Enum:
                return Vm(name, "any value", "vm.ToAny(L, {0}, out var {1})", $"{Marshaller.S}.Any(L, {{0}})", "vm.PushAny(L, {0});");
        }
        return null;
    }

    Marshaller? Collection(INamedTypeSymbol g, string name)
    {
        // The original definition prints with its type parameter names, so List<int> and
        // List<string> both compare as "System.Collections.Generic.List<T>".
        var def = g.OriginalDefinition.ToDisplayString();
        var args = g.TypeArguments;
        if (args.Length == 1 && def is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>"
                or "System.Collections.Generic.ICollection<T>" or "System.Collections.Generic.IEnumerable<T>"
                or "System.Collections.Generic.IReadOnlyList<T>" or "System.Collections.Generic.IReadOnlyCollection<T>")
        {
            // The element type is mapped only to check that it can cross; the generated ToList
            // call receives the type by name.
            if (Map(args[0]) is null) return null;
            return Vm(name, Display(g), $"vm.ToList<{name}, {Name(args[0])}>(L, {{0}}, out var {{1}})",
                $"{Marshaller.S}.Collection<{name}>(L, {{0}})", "vm.PushObject(L, {0});");
        }
        if (args.Length == 2 && def is "System.Collections.Generic.Dictionary<TKey, TValue>"
                or "System.Collections.Generic.IDictionary<TKey, TValue>" or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
        {
            if (Map(args[0]) is null || Map(args[1]) is null) return null;
            return Vm(name, Display(g), $"vm.ToDictionary<{name}, {Name(args[0])}, {Name(args[1])}>(L, {{0}}, out var {{1}})",
                $"{Marshaller.S}.Collection<{name}>(L, {{0}})", "vm.PushObject(L, {0});");
        }
        return null;
    }

    Marshaller ObjectOf(ITypeSymbol t, string name)
    {
        // Interface values are pushed with PushAny rather than PushObject, as the static type does
        // not tell what kind of value is behind it.
        var asAny = t.TypeKind == TypeKind.Interface;
        var depth = 0;
        // Counts base classes so that the score can tell a derived parameter type from its base:
        // object gives 0, a class directly under it 1, and its subclass 2. Interfaces have no base
        // type and give 0.
        for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
        return Vm(name, Display(t), $"vm.ToObject<{name}>(L, {{0}}, out var {{1}})",
            $"{Marshaller.S}.Object<{name}>(L, {{0}}, {depth})", asAny ? "vm.PushAny(L, {0});" : "vm.PushObject(L, {0});");
    }

    /// <summary>
    /// Accepts a closed delegate only when its return type, unless void, and its parameter types
    /// all map, and no parameter is ref, in or out. Func&lt;int, string&gt; passes; a delegate
    /// taking a Span&lt;byte&gt; or an out int does not. Mapping the signature can itself add
    /// nested delegates to Delegates.
    /// </summary>
    public bool DelegateSupported(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod;
        if (invoke is null || d.IsGenericType && d.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter)) return false;
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return false;
        if (!invoke.ReturnsVoid && Map(invoke.ReturnType) is null) return false;
        return invoke.Parameters.All(p => p.RefKind == RefKind.None && Map(p.Type) is not null);
    }

    /// <summary>
    /// Doubled braces survive interpolation as {0} and {1}, which string.Format fills later. The
    /// push argument must already be in that final single-brace form.
    /// </summary>
    static Marshaller Simple(string name, string display, string reader, string score, string push) => new()
    {
        Type = name, Display = display,
        ReadFormat = $"{Marshaller.M}.{reader}(L, {{0}}, out var {{1}})",
        ScoreFormat = $"{Marshaller.S}.{score}(L, {{0}})",
        PushFormat = push,
    };

    /// <summary>
    /// The CLR name serves twice: "Int32" gives the reader ToInt32 and the scorer Int32. Suitable
    /// only for integer types whose whole range fits a signed 64-bit value.
    /// </summary>
    static Marshaller Int(string name, string display, string clr) =>
        Simple(name, display, "To" + clr, clr, $"{Marshaller.Api}.lua_pushinteger(L, {{0}});");

    static Marshaller Vm(string name, string display, string read, string score, string push) => new()
    {
        Type = name, Display = display, NeedsVm = true, ReadFormat = read, ScoreFormat = score, PushFormat = push,
    };

    public static string Display(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
}
