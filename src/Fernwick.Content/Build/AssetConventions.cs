namespace Fernwick.Content;

/// <summary>Which asset kind a file becomes by its name, and the asset name it gets.</summary>
internal static class AssetConventions
{
    public const string Script = "TextAsset";

    /// <summary>File endings, longest first so "x.prefab.json" is a template, not a data asset.</summary>
    static readonly (string ending, string kind)[] endings =
    [
        (".prefab.json", "TemplateAsset"),
        (".scene.json", "TemplateAsset"),
        (".mat.json", "Material"),
        (".video.json", "VideoClip"),
        (".fontasset.json", "FontAsset"),
        (".anim.json", "AnimationClip"),
        (".controller.json", "RuntimeAnimatorController"),
        (".atlas.json", "SpriteAtlas"),
        (".skel.json", "SkeletonDataAsset"),
        (".json", "DataAsset"),
        (".png", "Sprite"),
        (".jpg", "Sprite"),
        (".jpeg", "Sprite"),
        (".lua", Script),
        (".txt", "TextAsset"),
        (".bytes", "TextAsset"),
        (".csv", "TextAsset"),
        (".tsv", "TextAsset"),
        (".xml", "TextAsset"),
        (".yaml", "TextAsset"),
        (".yml", "TextAsset"),
        (".md", "TextAsset"),
        (".ttf", "Font"),
        (".otf", "Font"),
        (".wav", "AudioClip"),
        (".ogg", "AudioClip"),
        (".glsl", "Shader"),
        (".shader", "Shader"),
    ];

    public static string KnownEndings => string.Join(", ", endings.Select(e => e.ending));

    /// <summary>The ending the conventions know for the file name, or null.</summary>
    public static string? EndingOf(string fileName)
    {
        foreach (var (ending, _) in endings)
            if (fileName.Length > ending.Length && fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) return ending;
        return null;
    }

    public static string? KindOf(string fileName)
    {
        var ending = EndingOf(fileName);
        return ending is null ? null : endings.First(e => e.ending == ending).kind;
    }

    public static bool IsScript(string fileName) => fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && fileName.Length > 4;

    public static bool IsImage(string fileName) => KindOf(fileName) == "Sprite";

    /// <summary>The file name without the ending the conventions know (or without its last extension).</summary>
    public static string Stem(string fileName)
    {
        var ending = EndingOf(fileName);
        if (ending is not null) return fileName[..^ending.Length];
        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    /// <summary>Kinds whose payload is a JSON document.</summary>
    public static bool IsJsonKind(string kind) => kind is "TemplateAsset" or "Material" or "SpriteAtlas" or "VideoClip" or "FontAsset" or "DataAsset"
        or "AnimationClip" or "RuntimeAnimatorController" or "SkeletonDataAsset";

    /// <summary>Kinds whose JSON payload may name assets of other bundles.</summary>
    public static bool MayReferToAssets(string kind) => kind is "TemplateAsset" or "Material" or "SpriteAtlas" or "VideoClip" or "FontAsset"
        or "AnimationClip" or "RuntimeAnimatorController" or "SkeletonDataAsset";
}
