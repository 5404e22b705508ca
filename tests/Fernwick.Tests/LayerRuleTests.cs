using System.Xml.Linq;

namespace Fernwick.Tests;

/// <summary>
/// The layers of docs/architecture.md, read from the project files: each source project may
/// reference only the projects and packages below it, so the engine never learns of Lua, the host
/// never of the window, and only the executable sees everything.
/// </summary>
public class LayerRuleTests
{
    /// <summary>What each source project may reference: projects by name, then packages.</summary>
    static readonly Dictionary<string, (string[] Projects, string[] Packages)> Allowed = new()
    {
        ["Fernwick.Engine"] = ([], ["StbImageSharp", "NVorbis", "StbTrueTypeSharp"]),
        ["Fernwick.Scripting.Generator"] = ([], ["Microsoft.CodeAnalysis.CSharp", "Microsoft.CodeAnalysis.Analyzers"]),
        ["Fernwick.Scripting"] = (["Fernwick.Engine", "Fernwick.Scripting.Generator"], ["KeraLua"]),
        ["Fernwick.Manifests"] = ([], []),
        ["Fernwick.Signing"] = (["Fernwick.Manifests"], ["NSec.Cryptography"]),
        ["Fernwick.Host"] = (["Fernwick.Engine", "Fernwick.Scripting", "Fernwick.Scripting.Generator", "Fernwick.Manifests", "Fernwick.Signing"], ["NSec.Cryptography"]),
        ["Fernwick.Desktop"] = (["Fernwick.Engine"], ["Raylib-cs"]),
        ["Fernwick.Content"] = (["Fernwick.Engine", "Fernwick.Scripting", "Fernwick.Manifests", "Fernwick.Signing"], ["StbImageSharp", "NSec.Cryptography"]),
        ["Fernwick"] = (
            ["Fernwick.Engine", "Fernwick.Scripting", "Fernwick.Scripting.Generator", "Fernwick.Manifests", "Fernwick.Signing", "Fernwick.Host", "Fernwick.Desktop", "Fernwick.Content"],
            ["System.CommandLine"]),
    };

    public static TheoryData<string> SourceProjects() => new(ProjectNames());

    static string[] ProjectNames() =>
        Directory.GetFiles(Path.Combine(RepositoryPaths.Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void A_source_project_references_only_the_layers_below_it(string project)
    {
        Assert.True(Allowed.TryGetValue(project, out var allowed),
            $"{project} is a new source project: add its place in the layers to docs/architecture.md and to this table.");
        var (projects, packages) = References(project);
        Assert.All(projects, p => Assert.True(allowed.Projects.Contains(p), $"{project} must not reference the project {p}."));
        Assert.All(packages, p => Assert.True(allowed.Packages.Contains(p), $"{project} must not reference the package {p}."));
    }

    [Fact]
    public void The_rule_itself_has_no_cycle_and_names_only_real_projects()
    {
        var real = ProjectNames().ToHashSet(StringComparer.Ordinal);
        foreach (var (name, (projects, _)) in Allowed)
        {
            Assert.Contains(name, real);
            Assert.DoesNotContain(name, projects);
            // Everything a project may use is allowed fewer things than the project itself, so
            // the table reads as layers and a reference can never point back up.
            foreach (var lower in projects)
                Assert.True(Allowed[lower].Projects.Length < projects.Length, $"{name} -> {lower} points up or sideways.");
        }
    }

    static (string[] Projects, string[] Packages) References(string project)
    {
        var file = Directory.GetFiles(Path.Combine(RepositoryPaths.Root, "src"), project + ".csproj", SearchOption.AllDirectories).Single();
        var xml = XDocument.Load(file);
        var projects = xml.Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')))
            .ToArray();
        var packages = xml.Descendants("PackageReference").Select(e => (string?)e.Attribute("Include") ?? "").ToArray();
        return (projects, packages);
    }
}
