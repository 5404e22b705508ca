/*
 * Turns the payload and metadata of one bundle asset into engine objects, with one reader per
 * asset type. EngineKinds pairs each type name with its reader; AssetBundle.Read finds the kind by
 * the manifest's type, calls its decoder and keeps the returned array as the asset's loaded
 * objects. The readers take settings through MetaRead and other assets through p.Reference, so
 * decoding one asset can set off the decoding of another. Bad content ends in a thrown exception,
 * which AssetBundle.Read reports and turns into a null result. The class holds no state of its
 * own.
 */
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// How the engine's own asset kinds read their payloads. Metadata keys (all optional):
/// <list type="bullet">
/// <item>Texture (PNG/JPEG bytes): "filterMode", "wrapMode".</item>
/// <item>Sprite: image bytes, or meta "texture" (a reference to a texture asset), or meta "atlas" (tag)
///   with "sprite" (name, default the asset name) for a sprite of a registered or requested atlas;
///   "rect" [x, y, w, h] in texels (default the whole texture), "pivot" [x, y] in 0..1 (default centre),
///   "pixelsPerUnit" (100), "border" [left, bottom, right, top].</item>
/// <item>SpriteAtlas (JSON): {"tag", "sprites": [{"name", "texture", "rect", "pivot", "pixelsPerUnit", "border"}]}.</item>
/// <item>VideoClip (JSON): {"width", "height", "frameRate", "frameCount" or "length", "frames": [texture references]}.</item>
/// <item>Shader (GLSL text): "shaderName" (default the asset name), "renderQueue".</item>
/// <item>Material (JSON): {"shader", "renderQueue", "floats", "ints", "colors", "vectors", "textures"}.</item>
/// <item>AnimationClip, RuntimeAnimatorController (JSON): docs/animation.md.</item>
/// <item>TextAsset, Font, AudioClip (WAV/OGG), TemplateAsset and DataAsset (JSON; meta "type") take the bytes as they are.</item>
/// </list>
/// References are asset names in the same bundle or {"bundle": ..., "name": ...}.
/// </summary>
internal static class AssetDecoders
{
    /// <summary>
    /// Shared with AssetBundle.RegisterShaders, which decodes the assets of this type as soon as
    /// their bundle is loaded. The kind registered below has to use the same string, or that pass
    /// would look for a type that has no decoder.
    /// </summary>
    public const string ShaderType = "Shader";

    /// <summary>
    /// The names are matched against the manifest's type strings, and AssetBundleBuilder.Add
    /// refuses a type that has no kind. The type list has to cover what the reader returns:
    /// LoadAsset and LoadAllAssets ask CanYield before decoding and skip the asset on a no.
    /// </summary>
    public static IEnumerable<AssetKind> EngineKinds()
    {
        yield return Kind("Texture", [typeof(Texture)], p => [ReadTexture(p)]);
        // Texture is listed because a sprite made from image bytes returns its texture too. A
        // sprite over an atlas or a referenced texture returns just itself, so a request for a
        // Texture then finds no match in it and moves on.
        yield return Kind("Sprite", [typeof(Sprite), typeof(Texture)], ReadSprite);
        yield return Kind("SpriteAtlas", [typeof(SpriteAtlas)], p => [ReadAtlas(p)]);
        yield return Kind("TextAsset", [typeof(TextAsset)], p => [new TextAsset(p.data)]);
        yield return Kind("AudioClip", [typeof(AudioClip)], p => [AudioClip.Decode(p.data, p.name)]);
        yield return Kind("VideoClip", [typeof(VideoClip)], p => [ReadVideo(p)]);
        yield return Kind("Font", [typeof(Font)], p => [new Font(p.name, p.data)]);
        yield return Kind("FontAsset", [typeof(FontAsset)], p => [ReadFontAsset(p)]);
        yield return Kind(ShaderType, [typeof(Shader)], p => [ReadShader(p)]);
        yield return Kind("Material", [typeof(Material)], p => [ReadMaterial(p)]);
        yield return Kind("TemplateAsset", [typeof(TemplateAsset)], p => [ReadTemplate(p)]);
        yield return Kind("DataAsset", [typeof(DataAsset)], p => [ReadData(p)]);
        yield return Kind("AnimationClip", [typeof(AnimationClip)], p => [AnimationJson.ReadClip(p)]);
        yield return Kind("RuntimeAnimatorController", [typeof(RuntimeAnimatorController)], p => [AnimationJson.ReadController(p)]);
        yield return SkeletonDataAssetReader.Kind();
    }

    static AssetKind Kind(string name, Type[] types, Func<AssetPayload, EngineObject[]> decode) => new(name, types, decode);

    /// <summary>
    /// Also reads the image of a sprite, so the two mode keys work in a sprite's metadata as well.
    /// They are read before the image is decoded, so a failure there leaves no texture behind.
    /// </summary>
    static Texture ReadTexture(AssetPayload p)
    {
        var filterMode = MetaRead.Enum(p.meta, "filterMode", p, FilterMode.Bilinear);
        var wrapMode = MetaRead.Enum(p.meta, "wrapMode", p, TextureWrapMode.Clamp);
        var texture = Texture.Decode(p.data, p.name);
        texture.filterMode = filterMode;
        texture.wrapMode = wrapMode;
        return texture;
    }

    /// <summary>
    /// Tries three sources in a fixed order: "atlas", then "texture", then the payload bytes. With
    /// "atlas" present, the layout keys in the metadata are not read; the packed sprite supplies
    /// rect, pivot, scale and border.
    /// </summary>
    static EngineObject[] ReadSprite(AssetPayload p)
    {
        var meta = p.meta;
        if (MetaRead.String(meta, "atlas", p) is { } tag)
        {
            var spriteName = MetaRead.String(meta, "sprite", p, p.name)!;
            var packed = SpriteAtlasRegistry.GetSprite(tag, spriteName)
                ?? throw p.Error($"sprite '{spriteName}' of atlas '{tag}' is not available (the atlas is not loaded or lacks it)");
            // A sprite of its own over the packed one, so unloading this asset leaves the atlas intact.
            return [Sprite.CreateChecked(packed.texture, packed.rect, packed.normalizedPivot, packed.pixelsPerUnit, packed.border)];
        }
        // The referenced texture is left out of the result because it belongs to another asset.
        // AssetBundle.Unload(true) destroys each object in the array, which would take a texture
        // of another bundle with it.
        if (MetaRead.TryGet(meta, "texture", out var reference))
            return [SpriteOn(p.Reference<Texture>(reference, "'texture'"), meta, p)];
        // This texture is created for the sprite alone, so it is returned for the bundle to track
        // and destroy. The sprite comes first because LoadAsset returns the first object that
        // fits: a request for any EngineObject gets the sprite, one for a Texture gets the image.
        var texture = ReadTexture(p);
        return [SpriteOn(texture, meta, p), texture];
    }

    /// <summary>
    /// Serves both single sprites, where the layout is the asset's metadata, and atlas entries,
    /// where it is one item of "sprites". Without layout keys, a 256 by 128 texture gives the rect
    /// (0, 0, 256, 128), the pivot (0.5, 0.5), 100 pixels per unit and a zero border.
    /// </summary>
    static Sprite SpriteOn(Texture texture, JsonElement layout, AssetPayload p)
    {
        var rect = MetaRead.Floats(layout, "rect", 4, p) is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.width, texture.height);
        var pivot = MetaRead.Floats(layout, "pivot", 2, p) is { } v ? new Vector2(v[0], v[1]) : new Vector2(0.5f, 0.5f);
        var ppu = MetaRead.Float(layout, "pixelsPerUnit", p, 100f);
        var border = MetaRead.Floats(layout, "border", 4, p) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        try
        {
            return Sprite.CreateChecked(texture, rect, pivot, ppu, border);
        }
        catch (ArgumentException e)
        {
            throw p.Error(e.Message);
        }
    }

    static SpriteAtlas ReadAtlas(AssetPayload p)
    {
        var doc = MetaRead.RequireObject(MetaRead.ParseDocument(p), p, "the atlas document");
        var tag = MetaRead.String(doc, "tag", p, p.name)!;
        if (!MetaRead.TryGet(doc, "sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw p.Error("the atlas document needs a 'sprites' array");
        var sprites = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            // Each pass adds one sprite or throws, so the count so far is also the index of the
            // current item: the third item is reported as sprites[2].
            var layout = MetaRead.RequireObject(item, p, $"sprites[{sprites.Count}]");
            var spriteName = MetaRead.RequiredString(layout, "name", p, $"sprites[{sprites.Count}]");
            // The comparison is ordinal, so "Coin" and "coin" may stand side by side in one atlas.
            if (!names.Add(spriteName)) throw p.Error($"the atlas has two sprites named '{spriteName}'");
            if (!MetaRead.TryGet(layout, "texture", out var texRef)) throw p.Error($"sprite '{spriteName}' needs a 'texture'");
            var sprite = SpriteOn(p.Reference<Texture>(texRef, $"sprite '{spriteName}'"), layout, p);
            sprite.name = spriteName;
            sprites.Add(sprite);
        }
        // Only the atlas goes back to the bundle, which therefore never tracks the sprites; they
        // are handed over to the atlas as its own. Their textures stay with the assets they were
        // referenced from.
        return new SpriteAtlas(tag, sprites, ownsSprites: true);
    }

    /// <summary>
    /// A text-mesh font asset over a font of the bundle (or another): {"font": reference,
    /// "samplingPointSize", "atlasPadding", "atlasSize", "atlasPopulationMode", "characters" (rasterised
    /// up front), "fallbacks": [font-asset references]}. Several font assets may share one font file.
    /// </summary>
    static FontAsset ReadFontAsset(AssetPayload p)
    {
        var doc = MetaRead.RequireObject(MetaRead.ParseDocument(p), p, "the font-asset document");
        if (!MetaRead.TryGet(doc, "font", out var fontReference)) throw p.Error("the font asset needs a 'font'");
        var font = p.Reference<Font>(fontReference, "font");
        var size = MetaRead.Int(doc, "samplingPointSize", p, FontAsset.DefaultSamplingPointSize);
        var padding = MetaRead.Int(doc, "atlasPadding", p, FontAsset.DefaultAtlasPadding);
        var atlas = MetaRead.Int(doc, "atlasSize", p, FontAsset.DefaultAtlasSize);
        var mode = MetaRead.Enum(doc, "atlasPopulationMode", p, AtlasPopulationMode.Dynamic);
        var asset = FontAsset.CreateFontAsset(font, size, padding, atlas, mode)
            ?? throw p.Error("the font cannot be made into a font asset (unreadable font or a setting out of range)");
        asset.name = p.name;
        if (MetaRead.String(doc, "characters", p) is { Length: > 0 } characters) asset.TryAddCharacters(characters);
        if (MetaRead.TryGet(doc, "fallbacks", out var fallbacks))
        {
            if (fallbacks.ValueKind != JsonValueKind.Array) throw p.Error("'fallbacks' must be an array of font-asset references");
            var i = 0;
            // A fallback is loaded while this asset is still being read. If two font assets of a
            // bundle name each other, AssetBundle.Read meets the first one again with its reading
            // flag set, logs the loop and gives null.
            foreach (var f in fallbacks.EnumerateArray()) asset.fallbackFontAssets.Add(p.Reference<FontAsset>(f, $"fallbacks[{i++}]"));
        }
        return asset;
    }

    static VideoClip ReadVideo(AssetPayload p)
    {
        var doc = MetaRead.RequireObject(MetaRead.ParseDocument(p), p, "the video document");
        var frameRate = MetaRead.Double(doc, "frameRate", p, 0);
        // The negated test also turns away NaN, which a plain "frameRate <= 0" would let through.
        // A missing key reads as 0 and fails here too.
        if (!(frameRate > 0)) throw p.Error("the video needs a positive 'frameRate'");
        var frames = new List<Texture>();
        if (MetaRead.TryGet(doc, "frames", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw p.Error("'frames' must be an array of texture references");
            foreach (var f in list.EnumerateArray()) frames.Add(p.Reference<Texture>(f, $"frames[{frames.Count}]"));
        }
        // An explicit "frameCount" wins, then the number of frame textures; "length" is read only
        // when both are missing.
        long frameCount = frames.Count;
        if (MetaRead.TryGet(doc, "frameCount", out var fc))
        {
            // The kind is tested first because TryGetInt64 throws on a value that is not a number.
            // Fractions such as 12.5 make it return false.
            if (fc.ValueKind != JsonValueKind.Number || !fc.TryGetInt64(out frameCount) || frameCount < 0) throw p.Error("'frameCount' must be a whole number of 0 or more");
        }
        else if (frames.Count == 0)
        {
            // The default of -1 makes a missing length fail the same test as a negative one.
            var length = MetaRead.Double(doc, "length", p, -1);
            if (length < 0) throw p.Error("the video needs 'frameCount', 'length' or 'frames'");
            // Math.Round takes halves to the even number: 2.5 seconds at 30 frames per second give
            // 75 frames, while 0.5 seconds at 25 give 12.5 and so 12.
            frameCount = (long)System.Math.Round(length * frameRate);
        }
        var width = MetaRead.Int(doc, "width", p, frames.Count > 0 ? frames[0].width : 0);
        var height = MetaRead.Int(doc, "height", p, frames.Count > 0 ? frames[0].height : 0);
        if (width < 0 || height < 0) throw p.Error("the video size must not be negative");
        try
        {
            return new VideoClip(p.name, width, height, frameRate, frameCount, frames);
        }
        catch (ArgumentException e)
        {
            throw p.Error(e.Message);
        }
    }

    static Shader ReadShader(AssetPayload p)
    {
        var source = p.text;
        if (string.IsNullOrWhiteSpace(source)) throw p.Error("the shader source is empty");
        // This name can differ from the asset's. FindShader tries a string as an asset name first
        // and only then as a shader name.
        var shaderName = MetaRead.String(p.meta, "shaderName", p, p.name)!;
        return new Shader(shaderName, source, MetaRead.Int(p.meta, "renderQueue", p, Shader.TransparentQueue));
    }

    static Material ReadMaterial(AssetPayload p)
    {
        var doc = MetaRead.RequireObject(MetaRead.ParseDocument(p), p, "the material document");
        if (!MetaRead.TryGet(doc, "shader", out var shaderRef)) throw p.Error("the material needs a 'shader'");
        var material = new Material(FindShader(shaderRef, p)) { name = p.name };
        // Assigned only when the key is present, so that otherwise the material keeps the queue it
        // was constructed with.
        if (MetaRead.TryGet(doc, "renderQueue", out _)) material.renderQueue = MetaRead.Int(doc, "renderQueue", p, -1);
        foreach (var (key, value) in Section(doc, "floats", p)) material.SetFloat(key, MetaRead.Number(value, p, key));
        foreach (var (key, value) in Section(doc, "ints", p))
            material.SetInt(key, value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw p.Error($"'{key}' must be a whole number"));
        foreach (var (key, value) in Section(doc, "colors", p))
        {
            var c = MetaRead.Floats(value, 4, p, key);
            material.SetColor(key, new Color(c[0], c[1], c[2], c[3]));
        }
        foreach (var (key, value) in Section(doc, "vectors", p))
        {
            var v = MetaRead.Floats(value, 4, p, key);
            material.SetVector(key, new Vector4(v[0], v[1], v[2], v[3]));
        }
        // A JSON null sets the property to null explicitly, while a key left out does not touch
        // it.
        foreach (var (key, value) in Section(doc, "textures", p))
            material.SetTexture(key, value.ValueKind == JsonValueKind.Null ? null : p.Reference<Texture>(value, $"texture '{key}'"));
        return material;
    }

    /// <summary>A shader asset of the same source by that name, else a loaded or built-in shader of that name.</summary>
    static Shader FindShader(JsonElement reference, AssetPayload p)
    {
        // Only a plain string falls back to Shader.Find, as it may name either an asset or a
        // shader from elsewhere. An object reference has to resolve as given, and its failure goes
        // straight to the caller.
        if (reference.ValueKind == JsonValueKind.String)
        {
            var shaderName = reference.GetString()!;
            try
            {
                return p.Reference<Shader>(reference, "'shader'");
            }
            catch (InvalidDataException)
            {
                return Shader.Find(shaderName) ?? throw p.Error($"the shader '{shaderName}' is not loaded");
            }
        }
        return p.Reference<Shader>(reference, "'shader'");
    }

    /// <summary>
    /// Runs lazily inside the loops of ReadMaterial, so a section of the wrong kind throws only
    /// when its loop starts, after the earlier sections have been applied. A missing section yields
    /// nothing. A name given twice is yielded twice, in document order.
    /// </summary>
    static IEnumerable<(string key, JsonElement value)> Section(JsonElement doc, string key, AssetPayload p)
    {
        if (!MetaRead.TryGet(doc, key, out var section)) yield break;
        if (section.ValueKind != JsonValueKind.Object) throw p.Error($"'{key}' must be an object of named values");
        foreach (var property in section.EnumerateObject()) yield return (property.Name, property.Value);
    }

    static TemplateAsset ReadTemplate(AssetPayload p)
    {
        // Parsed only for the check: malformed JSON fails the load here rather than at first use,
        // and the asset keeps the raw text.
        MetaRead.ParseDocument(p);
        return new TemplateAsset(p.name, p.text, p.path ?? p.name);
    }

    static DataAsset ReadData(AssetPayload p)
    {
        // As for templates, the parse result is dropped and the text kept. The type name comes
        // from the metadata, not from the document.
        MetaRead.ParseDocument(p);
        return new DataAsset(p.name, p.text, MetaRead.String(p.meta, "type", p));
    }
}
