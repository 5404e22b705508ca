namespace Fernwick.Engine;

/// <summary>
/// A scene-object template as shipped: its JSON document and the path naming it in messages.
/// The document is parsed once, on first instantiation; asset references in it resolve against the
/// loaded bundles unless another resolver is given.
/// </summary>
public sealed class TemplateAsset : EngineObject
{
    Template? parsed;

    public TemplateAsset(string name, string json, string? documentPath = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        this.name = name ?? "";
        Json = json;
        this.documentPath = documentPath ?? this.name;
    }

    public string Json { get; private set; }

    /// <summary>The template's path in its bundle or folder, for error messages.</summary>
    public string documentPath { get; }

    /// <summary>The parsed document; throws <see cref="TemplateException"/> when it is malformed.</summary>
    public Template Template => parsed ??= Template.Parse(Json, documentPath);

    /// <summary>
    /// Builds a new tree from the template in the current scene. A malformed document or a failure
    /// while building is logged and gives null, so callers from scripts never see an exception.
    /// </summary>
    public SceneObject? Instantiate(Transform? parent = null, IAssetResolver? resolver = null)
    {
        if (!IsAlive)
        {
            Log.Error($"Template '{name}' was destroyed and cannot be instantiated.");
            return null;
        }
        try
        {
            return Template.Instantiate(resolver ?? BundleAssetResolver.Shared, parent);
        }
        catch (TemplateException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    protected override EngineObject CreateCopy() => new TemplateAsset(name, Json, documentPath);

    protected override void OnDestroyed()
    {
        Json = "";
        parsed = null;
    }
}
