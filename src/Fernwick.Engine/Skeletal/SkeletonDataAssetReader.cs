using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Reads a "SkeletonDataAsset" from a bundle: the payload is the skeleton document, whose "atlas"
/// names the sprite atlas (an asset name in the same bundle, or {"bundle": ..., "name": ...}) and whose
/// optional "scale" gives world units per skeleton unit. The document is read through once, so a
/// malformed one fails the load instead of the first draw.
/// </summary>
internal static class SkeletonDataAssetReader
{
    public const string TypeName = "SkeletonDataAsset";

    public static AssetKind Kind() => new(TypeName, [typeof(SkeletonDataAsset)], p => [Read(p)]);

    static SkeletonDataAsset Read(AssetPayload p)
    {
        if (p.data.Length > SkeletonLimits.MaxDocumentBytes)
            throw p.Error($"the skeleton document is larger than {SkeletonLimits.MaxDocumentBytes} bytes");
        var json = p.text;
        JsonElement atlasRef;
        float scale;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = SkeletonLimits.MaxDepth,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw p.Error("the skeleton document must be a JSON object");
            if (!root.TryGetProperty("atlas", out var a) || a.ValueKind == JsonValueKind.Null)
                throw p.Error("the skeleton document needs an 'atlas'");
            atlasRef = a.Clone();
            scale = DefaultScale(root, p);
        }
        catch (JsonException e)
        {
            throw p.Error($"the skeleton document is not valid JSON: {e.Message}");
        }
        var atlas = p.Reference<SpriteAtlas>(atlasRef, "'atlas'");
        var asset = new SkeletonDataAsset(p.name, json, atlas, scale);
        try
        {
            asset.Read();
        }
        catch (InvalidDataException e)
        {
            throw p.Error(e.Message);
        }
        return asset;
    }

    static float DefaultScale(JsonElement root, AssetPayload p)
    {
        if (!root.TryGetProperty("scale", out var s)) return SkeletonDataAsset.DefaultScale;
        if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out var v) || !(v > 0f) || !float.IsFinite(v))
            throw p.Error("'scale' must be a positive number");
        return v;
    }
}
