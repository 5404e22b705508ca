namespace Fernwick.Engine;

/// <summary>
/// A checked template document: a prefab (one scene object tree) or a scene (a list of root trees).
/// Parsing reads and checks everything (types, fields, values, references), so a template that
/// parses instantiates; the format is described in TemplateReader.cs and docs/templates.md.
/// A template is immutable and can be instantiated any number of times.
/// </summary>
public sealed class Template
{
    readonly IReadOnlyList<TemplateObjectNode> roots;
    readonly int objectCount;

    internal Template(string documentPath, string? sceneName, IReadOnlyList<TemplateObjectNode> roots,
        int objectCount, IReadOnlyList<TemplateComponentNode> components)
    {
        DocumentPath = documentPath;
        SceneName = sceneName;
        this.roots = roots;
        this.objectCount = objectCount;
        Components = components;
    }

    /// <summary>Reads a template document. Throws <see cref="TemplateException"/> naming
    /// <paramref name="documentPath"/> and the place of the first fault.</summary>
    public static Template Parse(string json, string documentPath) => TemplateReader.Read(json, documentPath);

    /// <summary>The path the document was read from, used in every message about it.</summary>
    public string DocumentPath { get; }

    /// <summary>The scene's name for a scene document, null for a prefab.</summary>
    public string? SceneName { get; }

    public bool IsScene => SceneName is not null;

    /// <summary>The scene's name, or the prefab's root object name.</summary>
    public string Name => SceneName ?? roots[0].Name;

    /// <summary>The names of the root objects, in document order.</summary>
    public IReadOnlyList<string> RootNames => roots.Select(r => r.Name).ToArray();

    /// <summary>
    /// Makes a new copy of a prefab's tree, under <paramref name="parent"/> (keeping the template's
    /// local position, rotation and scale) or as a root of the active scene. Components get their
    /// creation hooks only after every object, component and field of the copy is in place; inactive
    /// objects of the template stay inactive and their components wait for activation.
    /// </summary>
    public SceneObject Instantiate(IAssetResolver? resolver = null, Transform? parent = null)
    {
        if (IsScene)
            throw new InvalidOperationException($"{DocumentPath} is a scene document; use LoadScene or InstantiateRoots.");
        return TemplateInstantiator.Create(this, roots, resolver, parent)[0];
    }

    /// <summary>Makes a copy of every root tree of the document (prefab or scene) in document order,
    /// into the active scene as it is.</summary>
    public IReadOnlyList<SceneObject> InstantiateRoots(IAssetResolver? resolver = null, Transform? parent = null) =>
        TemplateInstantiator.Create(this, roots, resolver, parent);

    /// <summary>
    /// Replaces the active scene with a new one named after the scene document (objects not kept
    /// across loads are destroyed) and creates the document's roots in order, before the
    /// scene-loaded notification goes out.
    /// </summary>
    public Scene LoadScene(IAssetResolver? resolver = null)
    {
        if (!IsScene)
            throw new InvalidOperationException($"{DocumentPath} is a prefab document; use Instantiate.");
        return Scenes.LoadScene(SceneName!, _ => InstantiateRoots(resolver));
    }

    internal int ObjectCount => objectCount;
    internal int ComponentCount => Components.Count;

    /// <summary>Every component node in document order, with its checked field values.</summary>
    internal IReadOnlyList<TemplateComponentNode> Components { get; }

    public override string ToString() => $"{DocumentPath} ({(IsScene ? "scene" : "prefab")} '{Name}')";
}
