/*
 * Converts a bundle's JSON manifest to a checked object and back. Parse works from the outside in:
 * the document itself, its format number, the name and hash, the dependencies, then the assets one
 * by one, and the first broken rule ends it with an AssetBundleException built by Fail.
 * RequiredString and OptionalString hold the rules for text fields, so a parsed manifest has no
 * empty strings in them. WriteTo emits the same layout but checks nothing, so whoever fills a
 * manifest by hand must keep those rules.
 */
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>One asset as the manifest lists it.</summary>
internal sealed record BundleAssetEntry(string Name, string? Path, string Type, string? Entry, JsonElement Meta);

/// <summary>
/// The manifest entry "bundle.json" of a bundle archive:
/// <code>
/// { "format": 1, "name": "ui/common.unity3d", "hash": "32 hex digits",
///   "dependencies": ["base/shared.unity3d"],
///   "assets": [ { "name": "btn", "path": "ui/common/btn.png", "type": "Sprite",
///                 "entry": "payload/00000", "meta": { ... } } ] }
/// </code>
/// "path", "entry" and "meta" are optional; "entry" names the archive entry holding the payload.
/// </summary>
internal sealed class BundleManifest
{
    public const string EntryName = "bundle.json";
    /// <summary>
    /// Both the number WriteTo stamps and the only one Parse accepts, so raising it makes Parse
    /// refuse manifests written with the earlier number.
    /// </summary>
    public const int CurrentFormat = 1;

    public required string Name { get; init; }
    public required Hash128 Hash { get; init; }
    public required string[] Dependencies { get; init; }
    public required BundleAssetEntry[] Assets { get; init; }

    /// <summary>Reads and checks a manifest; <paramref name="source"/> names the file in messages.</summary>
    public static BundleManifest Parse(ReadOnlyMemory<byte> json, string source)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The clone outlives the document, which is disposed at the end of this block; the
            // Meta elements kept in the entries rely on that.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw Fail(source, $"the manifest is not valid JSON ({e.Message})");
        }
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is tested before the first lookup.
        if (root.ValueKind != JsonValueKind.Object) throw Fail(source, "the manifest is not a JSON object");

        // A number that is no 32-bit integer, such as 1.5, is reported as missing too.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var formatNumber))
            throw Fail(source, "the manifest has no format number");
        // Checked before the other fields, so a manifest with another layout is reported as
        // unsupported and not as lacking some field.
        if (formatNumber != CurrentFormat)
            throw Fail(source, $"manifest format {formatNumber} is not supported (this build reads format {CurrentFormat})");

        var name = RequiredString(root, "name", source, "the manifest");
        var hashText = RequiredString(root, "hash", source, "the manifest");
        if (!Hash128.TryParse(hashText, out var hash))
            throw Fail(source, $"the manifest hash '{hashText}' is not 32 hexadecimal digits");

        // A missing or null list means no dependencies. Order and duplicates are kept as written.
        var dependencies = new List<string>();
        if (root.TryGetProperty("dependencies", out var deps) && deps.ValueKind != JsonValueKind.Null)
        {
            if (deps.ValueKind != JsonValueKind.Array) throw Fail(source, "'dependencies' must be an array of bundle names");
            foreach (var d in deps.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(d.GetString()))
                    throw Fail(source, "'dependencies' must hold non-empty bundle names");
                dependencies.Add(d.GetString()!);
            }
        }

        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw Fail(source, "the manifest has no 'assets' array");
        var entries = new BundleAssetEntry[assets.GetArrayLength()];
        var i = 0;
        foreach (var a in assets.EnumerateArray())
        {
            // The index advances only when an entry is stored, so this label names the element
            // being read: the third asset is assets[2] in messages.
            var where = $"assets[{i}]";
            if (a.ValueKind != JsonValueKind.Object) throw Fail(source, $"{where} is not an object");
            var assetName = RequiredString(a, "name", source, where);
            var type = RequiredString(a, "type", source, where);
            // One unknown type refuses the whole manifest here, before any asset is loaded.
            if (AssetKinds.Find(type) is null) throw Fail(source, $"{where} ('{assetName}') has the unknown asset type '{type}'");
            var path = OptionalString(a, "path", source, where);
            var entry = OptionalString(a, "entry", source, where);
            // The default element has the kind Undefined, which stands for "no meta" whether the
            // key was absent or null.
            var meta = default(JsonElement);
            if (a.TryGetProperty("meta", out var m) && m.ValueKind != JsonValueKind.Null)
            {
                if (m.ValueKind != JsonValueKind.Object) throw Fail(source, $"{where} ('{assetName}'): 'meta' must be an object");
                meta = m;
            }
            entries[i++] = new BundleAssetEntry(assetName, path, type, entry, meta);
        }
        return new BundleManifest { Name = name, Hash = hash, Dependencies = [.. dependencies], Assets = entries };
    }

    static string RequiredString(JsonElement obj, string key, string source, string where)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Fail(source, $"{where} needs a non-empty string '{key}'");
        return v.GetString()!;
    }

    /// <summary>
    /// Absent and null both give null, but an empty string is an error, so callers need only test
    /// for null.
    /// </summary>
    static string? OptionalString(JsonElement obj, string key, string source, string where)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Fail(source, $"{where}: '{key}' must be a non-empty string");
        return v.GetString();
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    static AssetBundleException Fail(string source, string detail) => new($"{source} is not a valid asset bundle: {detail}.");

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", CurrentFormat);
        w.WriteString("name", Name);
        w.WriteString("hash", Hash.ToString());
        w.WriteStartArray("dependencies");
        foreach (var d in Dependencies) w.WriteStringValue(d);
        w.WriteEndArray();
        w.WriteStartArray("assets");
        foreach (var a in Assets)
        {
            w.WriteStartObject();
            w.WriteString("name", a.Name);
            if (a.Path is not null) w.WriteString("path", a.Path);
            w.WriteString("type", a.Type);
            if (a.Entry is not null) w.WriteString("entry", a.Entry);
            // An Undefined element cannot be written, so entries without meta leave the key out
            // and parse back the same way.
            if (a.Meta.ValueKind == JsonValueKind.Object)
            {
                w.WritePropertyName("meta");
                a.Meta.WriteTo(w);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
