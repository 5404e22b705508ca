namespace Fernwick.Engine;

/// <summary>A scene-object template as shipped: its JSON document and the path naming it in messages.</summary>
public sealed class TemplateAsset : EngineObject
{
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

    protected override EngineObject CreateCopy() => new TemplateAsset(name, Json, documentPath);

    protected override void OnDestroyed() => Json = "";
}
