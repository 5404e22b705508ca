using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Fernwick.Scripting.Generator;

/// <summary>
/// Generates <c>Fernwick.Scripting.Generated.&lt;Assembly&gt;Bindings.Register(LuaVM)</c> for every
/// assembly that binds types with [LuaBind] (on the assembly, naming any type, or on its own types).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    static readonly DiagnosticDescriptor NotBindable = new(
        "FWLUA001", "Type cannot be bound to Lua", "{0} cannot be bound to Lua: {1}", "Fernwick.Lua",
        DiagnosticSeverity.Warning, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor MemberSkipped = new(
        "FWLUA002", "Member not bound to Lua", "Not bound to Lua: {0}", "Fernwick.Lua",
        DiagnosticSeverity.Info, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor NeedsUnsafe = new(
        "FWLUA003", "Lua bindings need unsafe code", "The Lua bindings of {0} use function pointers: set AllowUnsafeBlocks to true", "Fernwick.Lua",
        DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var attributed = context.SyntaxProvider.ForAttributeWithMetadataName(
                BindingSet.AttributeName,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, _) => ctx.TargetSymbol is INamedTypeSymbol t ? MetadataName(t) : null)
            .Where(static n => n is not null)
            .Collect();

        var output = attributed.Combine(context.CompilationProvider)
            .Select(static (pair, ct) => Generate(pair.Right, pair.Left!.Select(n => n!).ToImmutableArray(), ct));

        context.RegisterSourceOutput(output, static (spc, result) =>
        {
            if (result.Source is null) return;
            spc.AddSource(result.HintName, SourceText.From(result.Source, Encoding.UTF8));
            foreach (var d in result.Problems) spc.ReportDiagnostic(Diagnostic.Create(NotBindable, Location.None, d.Item1, d.Item2));
            foreach (var n in result.Notes) spc.ReportDiagnostic(Diagnostic.Create(MemberSkipped, Location.None, n));
            if (result.UnsafeMissing) spc.ReportDiagnostic(Diagnostic.Create(NeedsUnsafe, Location.None, result.HintName.Replace("Bindings.g.cs", "")));
        });
    }

    static string MetadataName(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.ContainingType) parts.Insert(0, x.MetadataName);
        var ns = t.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }

    /// <summary>Equatable output, so unchanged bindings are not re-emitted.</summary>
    sealed class Result : System.IEquatable<Result>
    {
        public string HintName = "";
        public string? Source;
        public List<(string, string)> Problems = new();
        public List<string> Notes = new();
        public bool UnsafeMissing;

        public bool Equals(Result? other) =>
            other is not null && HintName == other.HintName && Source == other.Source && UnsafeMissing == other.UnsafeMissing &&
            Problems.SequenceEqual(other.Problems) && Notes.SequenceEqual(other.Notes);

        public override bool Equals(object? obj) => Equals(obj as Result);
        public override int GetHashCode() => Source?.GetHashCode() ?? 0;
    }

    static Result Generate(Compilation compilation, ImmutableArray<string> attributed, CancellationToken ct)
    {
        var result = new Result();
        if (compilation.GetTypeByMetadataName(BindingSet.AttributeName) is null) return result;

        var set = BindingSet.Build(compilation, attributed);
        result.UnsafeMissing = set.Local.Count > 0 &&
            compilation is Microsoft.CodeAnalysis.CSharp.CSharpCompilation { Options.AllowUnsafe: false };
        var tm = new TypeMarshal(set);
        var className = CodeWriter.Identifier((compilation.AssemblyName ?? "Assembly").Replace(".", "")) + "Bindings";
        result.HintName = className + ".g.cs";

        var body = new StringBuilder();
        var registers = new List<string>();
        var emitters = new List<ClassEmitter>();
        foreach (var req in set.Local)
        {
            ct.ThrowIfCancellationRequested();
            var why = Unbindable(req, compilation, set);
            if (why is not null)
            {
                result.Problems.Add((req.Type.ToDisplayString(), why));
                continue;
            }
            emitters.Add(new ClassEmitter(req, set, tm, result.Notes));
        }
        // Extension methods of one name on one type may come from several static classes: the first
        // of them writes the group.
        foreach (var (owner, group) in ExtensionGroups.Build(emitters)) owner.OwnedExtensions.Add(group);
        foreach (var emitter in emitters)
        {
            ct.ThrowIfCancellationRequested();
            body.Append(emitter.Emit());
            registers.Add(emitter.ClassName + ".Register(vm);");
        }

        var w = new CodeWriter();
        w.Line("// <auto-generated/>");
        w.Line("#nullable enable");
        w.Line("#pragma warning disable");
        w.Line("namespace Fernwick.Scripting.Generated;");
        w.Line();
        w.Line("/// <summary>Lua bindings of the types this assembly binds with [LuaBind].</summary>");
        w.Open($"public static unsafe partial class {className}");
        w.Line("/// <summary>Registers every bound type of this assembly with <paramref name=\"vm\"/>.</summary>");
        w.Open("public static void Register(global::Fernwick.Scripting.LuaVM vm)");
        foreach (var d in tm.Delegates.OrderBy(x => x.ToDisplayString())) w.Line(DelegateFactory(d));
        foreach (var r in registers) w.Line(r);
        w.Close();
        w.Line();
        foreach (var line in body.ToString().Split('\n'))
            w.Line(line.Length == 0 ? "" : line);
        w.Close();
        result.Source = w.ToString();
        return result;
    }

    static string? Unbindable(BindRequest req, Compilation compilation, BindingSet set)
    {
        var t = req.Type;
        if (req.Into is not null && !t.IsStatic) return "only static classes are bound into another type";
        if (req.Into is not null && !set.IsBound(req.Into)) return $"{req.Into.ToDisplayString()}, which it is bound into, is not bound";
        if (t.IsGenericType) return "generic types are not bound";
        if (t.TypeKind == TypeKind.Interface) return "interfaces are not bound";
        if (t.TypeKind == TypeKind.Delegate) return "delegates cross as functions and need no binding";
        if (t.IsRefLikeType) return "ref structs cannot be boxed or stored";
        if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return "the type is not accessible here";
        return null;
    }

    /// <summary>vm.RegisterDelegate&lt;D&gt;(f => new D((p0, ...) => f.Call/Invoke(...))).</summary>
    static string DelegateFactory(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        var name = TypeMarshal.Name(d);
        var ps = invoke.Parameters.Select((p, i) => "p" + i).ToList();
        var types = invoke.Parameters.Select(p => TypeMarshal.Name(p.Type)).ToList();
        var list = string.Join(", ", ps);
        string body;
        if (ps.Count <= 4)
        {
            if (invoke.ReturnsVoid)
                body = ps.Count == 0 ? "f.Invoke()" : $"f.Invoke<{string.Join(", ", types)}>({list})";
            else
                body = $"f.Call<{string.Join(", ", types.Concat(new[] { TypeMarshal.Name(invoke.ReturnType) }))}>({list})";
        }
        else
        {
            var array = $"new object?[] {{ {list} }}";
            body = invoke.ReturnsVoid ? $"f.InvokeWith({array})" : $"f.CallWith<{TypeMarshal.Name(invoke.ReturnType)}>({array})";
        }
        return $"vm.RegisterDelegate<{name}>(static f => new {name}(({list}) => {body}));";
    }
}
