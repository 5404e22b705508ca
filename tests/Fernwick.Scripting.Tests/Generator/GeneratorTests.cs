/*
 * Compiles small C# sources in memory, runs BindingGenerator over them and checks the generated
 * text and the reported diagnostics. Each test goes through Run, which returns the compilation
 * with the generated trees added, plus the generator's own diagnostics. Compile errors in
 * generated code are not in that second list; they show only when a test calls GetDiagnostics on
 * the output. The text checks look for exact fragments, so a change in how the generator spells a
 * call or a type breaks them even if the result still compiles.
 */
using System.Collections.Immutable;
using Fernwick.Scripting.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Fernwick.Scripting.Tests;

/// <summary>The generator on its own: odd shapes compile in a fresh consuming assembly, members it
/// cannot express are left out, types it cannot bind are reported.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// As a raw string it passes escapes such as \n and \" to the inner parser as written, so the
    /// default of Optional holds a real line break and quotes only once this source is compiled.
    /// Level is based on long and High is 9223372036854775807, a value neither int nor double can
    /// hold exactly.
    /// </summary>
    const string Shapes = """
        using System;
        using System.Collections.Generic;
        using Fernwick.Scripting;

        [assembly: LuaBind(typeof(Outside.Plain), Name = "PlainThing", Exclude = new[] { "Dropped" })]
        [assembly: LuaBind(typeof(Outside.IShape))]

        namespace Outside
        {
            public class Plain { public int Kept; public int Dropped; }

            public enum Level : long { Low = -1, High = long.MaxValue }

            public delegate void Handler(string name, Level level);

            public interface IShape { double Area { get; } }

            [LuaBind]
            public class Host
            {
                public static class NotBound { }
                public ref int RefReturn() => throw null!;
                public int SpanTaker(ReadOnlySpan<byte> data) => data.Length;
                public T Generic<T>(T v) => v;
                public T Closed<T>(List<T> v, float f = float.NaN, double d = double.NegativeInfinity) where T : Plain => v[0];
                public event Action? Changed;
                public int this[int a, int b] => a + b;
                public int Private { get; private set; }
                public int InitOnly { get; init; }
                public string Optional(Level level = Level.High, string text = "t\n\"q\"", double d = 1.5, char c = 'x', int? maybe = null) => text;
                public void Callback(Handler h, Func<IShape, double>? f = null) { }
                public void Many(params Level[] levels) { }
                public bool TryGet(string key, out Inner value) { value = default; return false; }
                public IShape? Shape(IShape? s) => s;
                public Dictionary<string, List<int>> Nested(Dictionary<string, List<int>> d) => d;
                public Inner Value;
                public struct Inner { public int a; public string name; public void Bump() => a++; }
            }

            [LuaBind]
            public struct Pixel { public byte r, g, b; public static Pixel operator +(Pixel x, Pixel y) => x; public static bool operator ==(Pixel x, Pixel y) => true; public static bool operator !=(Pixel x, Pixel y) => false; public override bool Equals(object? o) => false; public override int GetHashCode() => 0; }

            [LuaBind]
            public struct Named { public string text; public void Set(string t) => text = t; }

            [LuaBind]
            public class Open<T> { }

            public class Outer { [LuaBind] public class Nested { public int N; } }
        }
        """;

    [Fact]
    public void Odd_shapes_generate_code_that_compiles()
    {
        var (output, diagnostics) = Run(Shapes);
        // Warnings are let through. The errors are joined into the assertion message, so a failure
        // shows what the compiler rejected.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Single throws unless exactly one tree matches. Run names the assembly Shapes, and the
        // same file name is expected for the source with namespace Empty, so it does not depend on
        // the types declared.
        var generated = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ShapesBindings.g.cs")).ToString();
        Assert.Contains("\"PlainThing\"", generated);
        // Three different reasons to be left out: Dropped is listed in Exclude, RefReturn returns
        // by reference, and Generic has a type parameter without a constraint to close it over.
        // The quotes tie each search to a string literal, not to any identifier that contains the
        // word.
        Assert.DoesNotContain("\"Dropped\"", generated);
        Assert.DoesNotContain("\"RefReturn\"", generated);
        Assert.DoesNotContain("\"Generic\"", generated);
        // T is constrained to Plain, so the call is closed with Plain as the type argument. Its
        // defaults, NaN and negative infinity, have no plain numeric literal in C# and must be
        // written as named constants.
        Assert.Contains("self.Closed<global::Outside.Plain>(", generated);
        Assert.Contains("float.NaN", generated);
        Assert.Contains("double.NegativeInfinity", generated);
        // Code outside Host can assign neither one on a finished object: the setter of Private is
        // private, and InitOnly is settable only while the object is being built.
        Assert.Contains("c.ReadOnly(\"Private\")", generated);
        Assert.Contains("c.ReadOnly(\"InitOnly\")", generated);
        Assert.Contains("BeginValueType<global::Outside.Pixel>", generated);
        Assert.Contains("typeof(global::Outside.Named)", generated);
        Assert.Contains("typeof(global::Outside.Outer.Nested)", generated);
        Assert.Contains("RegisterDelegate<global::Outside.Handler>", generated);

        // FWLUA001 is about whole types and FWLUA002 about a single member, here SpanTaker with
        // its ReadOnlySpan parameter. Neither stops the run: the code for the other types is still
        // generated and compiles.
        var problems = diagnostics.Where(d => d.Id == "FWLUA001").Select(d => d.GetMessage()).ToList();
        Assert.Contains(problems, m => m.Contains("IShape") && m.Contains("interfaces are not bound"));
        Assert.Contains(problems, m => m.Contains("Open<T>") && m.Contains("generic types are not bound"));
        Assert.Contains(diagnostics, d => d.Id == "FWLUA002" && d.GetMessage().Contains("SpanTaker"));
    }

    [Fact]
    public void An_assembly_without_bindings_still_gets_an_empty_register_method()
    {
        var (output, _) = Run("namespace Empty { public class Nothing { } }");
        var generated = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ShapesBindings.g.cs")).ToString();
        Assert.Contains("public static void Register(global::Fernwick.Scripting.LuaVM vm)", generated);
        // The method must also compile, not just appear in the text, when there is nothing to
        // register.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void Bindings_in_an_assembly_without_unsafe_code_are_reported()
    {
        // Thing is a plain class that would otherwise bind, so the compiler option is what brings
        // up FWLUA003. It is a warning, not an error.
        var (_, diagnostics) = Run("[Fernwick.Scripting.LuaBind] public class Thing { public int N; }", allowUnsafe: false);
        Assert.Contains(diagnostics, d => d.Id == "FWLUA003" && d.Severity == DiagnosticSeverity.Warning);
    }

    /// <summary>
    /// Returns the compilation after generation and the diagnostics from the generator's run
    /// result. The assembly is never emitted or loaded, only analysed.
    /// </summary>
    static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics) Run(string source, bool allowUnsafe = true)
    {
        // The runtime lists the paths of its platform assemblies under this key, joined by the
        // path separator. With them the inner source can use List, Func or Span as a normal
        // project would. The assemblies of LuaVM and Engine.Vector3 are added by location; without
        // them names such as LuaBind would not resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaVM).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Vector3).Assembly.Location));
        // Nullable is enabled because the sources use annotations such as Action? and IShape?. The
        // output kind is a library, since none of the sources has an entry point.
        var compilation = CSharpCompilation.Create("Shapes",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: allowUnsafe, nullableContextOptions: NullableContextOptions.Enable));
        // Drivers are immutable: the call returns a new one that holds the results, so the run
        // result has to be read from the returned driver.
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (output, driver.GetRunResult().Diagnostics);
    }
}
