/*
 * Runs the binding generator in memory on a small source text and checks the code it emits and the
 * diagnostics it reports. Both tests pass the same Source to Run, which returns the extended
 * compilation and the generator's diagnostics; Generated then picks out the emitted file, and
 * Count tells how often a fragment occurs in it. The assertions match exact pieces of generated
 * code and message endings, so a change in the generator's wording or in Source needs matching
 * changes here.
 */
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Fernwick.Scripting.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Fernwick.Scripting.Tests;

/// <summary>The generator on extension methods and on static classes bound into another type.</summary>
public sealed class ExtensionGeneratorTests
{
    /// <summary>
    /// Each declaration sets up one case. Box collides with extensions through Size and Open, Loose
    /// and IShape cannot take extensions, and the two extension classes compete over Grow and Tag.
    /// NotStatic and Stray are Into bindings that must be refused.
    /// </summary>
    const string Source = """
        using System;
        using Fernwick.Scripting;

        [assembly: LuaBind(typeof(Ns.Forms), Into = typeof(Ns.Box))]
        [assembly: LuaBind(typeof(Ns.NotStatic), Into = typeof(Ns.Box))]
        [assembly: LuaBind(typeof(Ns.Stray), Into = typeof(Ns.Loose))]

        namespace Ns
        {
            public interface IShape { }
            public class Loose { }

            [LuaBind] public class Box { public int Size { get; set; } public void Open() { } public static Box Make<T>(T seed) => new(); }
            [LuaBind] public class SubBox : Box { }
            [LuaBind] public struct Pt { public int X; }

            [LuaBind]
            public static class BoxExtensions
            {
                public static Box Grow(this Box b, int n) => b;
                public static T Tag<T>(this T b, string tag) where T : Box => b;
                public static int Size(this Box b) => 0;
                public static void Open(this Box b, int wide) { }
                public static void Wrap(this Loose l) { }
                public static void Area(this IShape s) { }
                public static void Any<T>(this T x) { }
                public static void Bump(this ref Pt p) => p.X++;
                public static int Length(this Pt p) => p.X;
            }

            [LuaBind]
            public static class MoreBoxExtensions
            {
                public static Box Grow(this Box b, string how) => b;
                public static SubBox Grow(this SubBox s) => s;
                public static Box Tag(this Box b, string tag) => b;
            }

            public static class Forms
            {
                public static Box Make(int seed) => new();
                public static int Count => 0;
            }

            public class NotStatic { public static void Make() { } }
            public static class Stray { public static void Make() { } }
        }
        """;

    [Fact]
    public void Extension_methods_are_registered_on_the_types_they_extend_and_the_output_compiles()
    {
        var (output, diagnostics) = Run(Source);
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // The compiler errors are joined into the failure message, so a broken wrapper shows up by
        // its error text and not just as a failed count.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var generated = Generated(output);

        // One group per extended type and name, whatever static classes its forms come from.
        Assert.Equal(1, Count(generated, "vm.AddExtensionMethod(typeof(global::Ns.Box), \"Grow\""));
        // Both classes contribute a form to the single Grow group on Box, so dispatch there has to
        // mention each of them.
        Assert.Contains("global::Ns.BoxExtensions.Grow(", generated);
        Assert.Contains("global::Ns.MoreBoxExtensions.Grow(", generated);
        // The SubBox form has its own receiver type and therefore its own group, apart from Box's.
        Assert.Equal(1, Count(generated, "vm.AddExtensionMethod(typeof(global::Ns.SubBox), \"Grow\""));
        // A plain form replaces a closed generic one of the same parameters: the generic one is
        // left in its class's static forms only.
        Assert.Contains("vm.AddExtensionMethod(typeof(global::Ns.Box), \"Tag\"", generated);
        // One call means the static form alone. T is closed over its constraint, which is why Box
        // appears as the type argument.
        Assert.Equal(1, Count(generated, "global::Ns.BoxExtensions.Tag<global::Ns.Box>("));
        // Two calls: one from the static form and one from the extension method that won on Box.
        Assert.Equal(2, Count(generated, "global::Ns.MoreBoxExtensions.Tag("));
        Assert.Contains("vm.AddExtensionMethod(typeof(global::Ns.Pt), \"Length\"", generated);
        // The static forms stay bound on the static class.
        Assert.Contains("c.StaticMethod(\"Size\"", generated);
        // Bump takes its receiver by reference and is refused as a method of Pt, yet stays
        // callable as a static form.
        Assert.Contains("c.StaticMethod(\"Bump\"", generated);

        // The fragment matches a name that follows another argument, as in AddExtensionMethod. In
        // StaticMethod the name comes right after the parenthesis, so the static forms do not trip
        // this check.
        foreach (var name in new[] { "Size", "Open", "Wrap", "Area", "Any", "Bump" })
            Assert.DoesNotContain($", \"{name}\", &", generated);
        var notes = diagnostics.Where(d => d.Id == "FWLUA002").Select(d => d.GetMessage()).ToList();
        // One reason per refused extension: a member of the same name wins, the receiver type is
        // unbound or an interface, the type parameter has no constraint, or the receiver is passed
        // by ref.
        var expectedNotes = new[]
        {
            "BoxExtensions.Size as a method of the type it extends: Box has an instance member 'Size', which wins",
            "BoxExtensions.Open as a method of the type it extends: Box has an instance member 'Open', which wins",
            "BoxExtensions.Wrap as a method of the type it extends: Loose is not bound",
            "BoxExtensions.Area as a method of the type it extends: it extends Ns.IShape, which is no class or struct",
            "BoxExtensions.Any as a method of the type it extends: generic",
            "BoxExtensions.Bump as a method of the type it extends: receiver by reference",
        };
        // Only the end of each message is compared, which leaves whatever the generator puts
        // before it open.
        foreach (var note in expectedNotes) Assert.Contains(notes, n => n.EndsWith(note));
    }

    [Fact]
    public void A_static_class_bound_into_a_type_adds_its_methods_to_that_class_table_only()
    {
        var (output, diagnostics) = Run(Source);
        var generated = Generated(output);
        // Box declares a generic Make<T> of its own, which does not keep the Make from Forms out
        // of the class table.
        Assert.Contains("vm.AddStaticMethod(typeof(global::Ns.Box), \"Make\"", generated);
        // Forms must not also appear as a class under its own name.
        Assert.DoesNotContain("typeof(global::Ns.Forms), \"Forms\"", generated);
        Assert.Contains(diagnostics, d => d.Id == "FWLUA002" && d.GetMessage().EndsWith("Forms.Count: only methods are bound into Box"));

        // Refused Into bindings are reported under a different id from the skipped members above.
        // The first fails on the class being bound, the second on its target.
        var problems = diagnostics.Where(d => d.Id == "FWLUA001").Select(d => d.GetMessage()).ToList();
        Assert.Contains(problems, m => m.Contains("Ns.NotStatic") && m.Contains("only static classes are bound into another type"));
        Assert.Contains(problems, m => m.Contains("Ns.Stray") && m.Contains("Ns.Loose, which it is bound into, is not bound"));
    }

    /// <summary>
    /// Escaped because the fragments contain dots, parentheses and angle brackets that must match
    /// literally.
    /// </summary>
    static int Count(string text, string fragment) => Regex.Matches(text, Regex.Escape(fragment)).Count;

    /// <summary>
    /// Single throws unless exactly one tree has this name. The name begins with the compilation
    /// name given in Run, so change the two together.
    /// </summary>
    static string Generated(Compilation output) =>
        output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ExtendedBindings.g.cs")).ToString();

    static (Compilation Output, ImmutableArray<Diagnostic> Diagnostics) Run(string source)
    {
        // The runtime lists its own assemblies here as one string of paths. Referencing them lets
        // the source compile against the running platform; the assemblies of LuaVM and Vector3 are
        // then added for the binding types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaVM).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.Vector3).Assembly.Location));
        // Unsafe code is allowed because the generated registrations take method addresses with &;
        // without it the check for compile errors would fail.
        var compilation = CSharpCompilation.Create("Extended",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Drivers are immutable, so the results have to be read from the one returned after the
        // run, not from the one Create made. The diagnostics handed out here are discarded in
        // favour of those in the run result.
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        return (output, driver.GetRunResult().Diagnostics);
    }
}
