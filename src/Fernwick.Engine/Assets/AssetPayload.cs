using System.Text;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// What an asset reader gets: the asset's name and path, its payload bytes, its metadata object from
/// the manifest, and a way to reach the assets it refers to (in its own bundle or folder by name, in
/// another loaded bundle by bundle and asset name).
/// </summary>
public sealed class AssetPayload
{
    readonly Func<string, Type, EngineObject?> findLocal;
    readonly IAssetResolver? resolver;
    readonly string? ownBundle;

    internal AssetPayload(string name, string? path, byte[] data, JsonElement meta, string source,
        string? ownBundle, Func<string, Type, EngineObject?> findLocal, IAssetResolver? resolver)
    {
        this.name = name;
        this.path = path;
        this.data = data;
        this.meta = meta;
        this.source = source;
        this.ownBundle = ownBundle;
        this.findLocal = findLocal;
        this.resolver = resolver;
    }

    public string name { get; }
    public string? path { get; }

    /// <summary>The payload bytes; empty when the asset has no payload entry.</summary>
    public byte[] data { get; }

    /// <summary>The asset's metadata object; <see cref="JsonValueKind.Undefined"/> when it has none.</summary>
    public JsonElement meta { get; }

    /// <summary>Where the asset comes from, for messages ("bundle 'ui/common.unity3d'").</summary>
    public string source { get; }

    /// <summary>The payload as UTF-8 text, without a byte-order mark.</summary>
    public string text => DecodeUtf8(data);

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>An exception naming this asset and its source, for readers to throw.</summary>
    public InvalidDataException Error(string message) => new($"{source}: asset '{name}': {message}");

    /// <summary>
    /// Resolves a reference written as an asset name (same bundle or folder) or as
    /// {"bundle": ..., "name": ...} (any loaded bundle). Throws when it cannot be resolved.
    /// </summary>
    public T Reference<T>(JsonElement reference, string what) where T : EngineObject =>
        (T)Reference(reference, typeof(T), what);

    public EngineObject Reference(JsonElement reference, Type type, string what)
    {
        switch (reference.ValueKind)
        {
            case JsonValueKind.String:
            {
                var assetName = reference.GetString()!;
                return findLocal(assetName, type)
                    ?? throw Error($"{what} refers to '{assetName}' ({type.Name}), which {source} does not hold.");
            }
            case JsonValueKind.Object:
            {
                var bundle = MetaRead.RequiredString(reference, "bundle", this, what);
                var assetName = MetaRead.RequiredString(reference, "name", this, what);
                if (ownBundle is not null && string.Equals(bundle, ownBundle, StringComparison.OrdinalIgnoreCase))
                    return findLocal(assetName, type)
                        ?? throw Error($"{what} refers to '{assetName}' ({type.Name}), which {source} does not hold.");
                var found = resolver?.Resolve(bundle, assetName, type);
                return found is not null && type.IsInstanceOfType(found)
                    ? found
                    : throw Error($"{what} refers to '{assetName}' ({type.Name}) in bundle '{bundle}', which is not loaded or lacks it.");
            }
            default:
                throw Error($"{what} must be an asset name or {{\"bundle\": ..., \"name\": ...}}.");
        }
    }
}
