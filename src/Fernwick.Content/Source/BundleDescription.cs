using System.Text.Json;

namespace Fernwick.Content;

/// <summary>Settings of one file of a bundle, from the "assets" object of "bundle.json".</summary>
internal sealed class AssetSettings
{
    /// <summary>An asset kind that replaces the one the file's extension gives.</summary>
    public string? Type;

    /// <summary>An asset name that replaces the file name.</summary>
    public string? Name;

    /// <summary>Metadata for the asset (sprite pivot and border, texture filtering, data type ...).</summary>
    public JsonElement? Meta;

    public bool Used;
}

/// <summary>Settings of one sprite atlas folder, from the "atlases" object of "bundle.json".</summary>
internal sealed class AtlasSettings
{
    public const int DefaultPadding = 2;
    public const int DefaultMaxSize = 2048;

    public int Padding = DefaultPadding;
    public int MaxSize = DefaultMaxSize;
    public float? PixelsPerUnit;

    /// <summary>Metadata for the atlas pages (filterMode, wrapMode).</summary>
    public JsonElement? Meta;

    public bool Used;
}

/// <summary>Settings of one folder of video frames, from the "videos" object of "bundle.json".</summary>
internal sealed class VideoSettings
{
    public const float DefaultFrameRate = 30f;
    public const float MaxFrameRate = 240f;

    public float FrameRate = DefaultFrameRate;

    /// <summary>Metadata for the frame textures (filterMode, wrapMode).</summary>
    public JsonElement? Meta;

    public bool Used;
}

/// <summary>
/// The optional "bundle.json" of a bundle folder:
/// <code>
/// { "dependencies": ["base/common"],
///   "assets":  { "star.png": { "type": "Texture", "name": "Star", "meta": { "filterMode": "Point" } } },
///   "atlases": { "icons": { "padding": 2, "maxSize": 2048, "pixelsPerUnit": 100, "meta": { } } },
///   "videos":  { "intro": { "frameRate": 24, "meta": { "filterMode": "Point" } } } }
/// </code>
/// </summary>
internal sealed class BundleDescription
{
    public static readonly BundleDescription Empty = new("");

    BundleDescription(string display) => Display = display;

    public string Display { get; }
    public List<string> Dependencies { get; } = [];
    public Dictionary<string, AssetSettings> Assets { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AtlasSettings> Atlases { get; } = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<string, VideoSettings> Videos { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static BundleDescription Read(byte[] bytes, string display)
    {
        var root = SourceJson.ParseObject(bytes, display);
        SourceJson.CheckKeys(root, display, "", "dependencies", "assets", "atlases", "videos");
        var d = new BundleDescription(display);
        if (root.TryGetProperty("dependencies", out var deps))
            d.Dependencies.AddRange(SourceJson.Strings(deps, display, "'dependencies'"));
        if (root.TryGetProperty("assets", out var assets))
            foreach (var p in SourceJson.Object(assets, display, "'assets'").EnumerateObject())
                d.Assets[p.Name] = ReadAsset(p, display);
        if (root.TryGetProperty("atlases", out var atlases))
            foreach (var p in SourceJson.Object(atlases, display, "'atlases'").EnumerateObject())
                d.Atlases[p.Name] = ReadAtlas(p, display);
        if (root.TryGetProperty("videos", out var videos))
            foreach (var p in SourceJson.Object(videos, display, "'videos'").EnumerateObject())
                d.Videos[p.Name] = ReadVideo(p, display);
        return d;
    }

    static AssetSettings ReadAsset(JsonProperty p, string display)
    {
        var where = $"assets['{p.Name}']";
        var obj = SourceJson.Object(p.Value, display, where);
        SourceJson.CheckKeys(obj, display, where + ": ", "type", "name", "meta");
        var s = new AssetSettings();
        if (obj.TryGetProperty("type", out var type)) s.Type = SourceJson.String(type, display, where + ".type");
        if (obj.TryGetProperty("name", out var name)) s.Name = SourceJson.String(name, display, where + ".name");
        if (obj.TryGetProperty("meta", out var meta)) s.Meta = SourceJson.Object(meta, display, where + ".meta");
        return s;
    }

    static AtlasSettings ReadAtlas(JsonProperty p, string display)
    {
        var where = $"atlases['{p.Name}']";
        var obj = SourceJson.Object(p.Value, display, where);
        SourceJson.CheckKeys(obj, display, where + ": ", "padding", "maxSize", "pixelsPerUnit", "meta");
        var s = new AtlasSettings();
        if (obj.TryGetProperty("padding", out var padding)) s.Padding = SourceJson.Int(padding, display, where + ".padding", 0, 64);
        if (obj.TryGetProperty("maxSize", out var max)) s.MaxSize = SourceJson.Int(max, display, where + ".maxSize", 1, 16384);
        if (obj.TryGetProperty("pixelsPerUnit", out var ppu)) s.PixelsPerUnit = SourceJson.Float(ppu, display, where + ".pixelsPerUnit");
        if (obj.TryGetProperty("meta", out var meta)) s.Meta = SourceJson.Object(meta, display, where + ".meta");
        return s;
    }

    static VideoSettings ReadVideo(JsonProperty p, string display)
    {
        var where = $"videos['{p.Name}']";
        var obj = SourceJson.Object(p.Value, display, where);
        SourceJson.CheckKeys(obj, display, where + ": ", "frameRate", "meta");
        var s = new VideoSettings();
        if (obj.TryGetProperty("frameRate", out var rate))
        {
            s.FrameRate = SourceJson.Float(rate, display, where + ".frameRate");
            if (!(s.FrameRate > 0f && s.FrameRate <= VideoSettings.MaxFrameRate))
                throw new ContentBuildException(display, $"{where}.frameRate must be more than 0 and at most {VideoSettings.MaxFrameRate}");
        }
        if (obj.TryGetProperty("meta", out var meta)) s.Meta = SourceJson.Object(meta, display, where + ".meta");
        return s;
    }
}
