namespace Fernwick.Engine;

/// <summary>
/// One asset type a bundle manifest may name ("Texture", "Sprite", ...): the engine types it turns
/// into and how it is read from its payload. Reading happens on first load, not when the bundle opens.
/// </summary>
public sealed class AssetKind
{
    internal AssetKind(string typeName, Type[] objectTypes, Func<AssetPayload, EngineObject[]> decode)
    {
        this.typeName = typeName;
        this.objectTypes = objectTypes;
        Decode = decode;
    }

    /// <summary>The name the manifest uses.</summary>
    public string typeName { get; }

    /// <summary>The types of the objects one asset of this kind yields: the asset itself first, then
    /// any objects it carries (a sprite read from an image also yields that image's texture).</summary>
    public IReadOnlyList<Type> objectTypes { get; }

    internal Func<AssetPayload, EngineObject[]> Decode { get; }

    /// <summary>Whether loading "as <paramref name="requested"/>" can ever find an object of this kind.</summary>
    internal bool CanYield(Type requested)
    {
        foreach (var t in objectTypes)
            if (requested.IsAssignableFrom(t)) return true;
        return false;
    }
}

/// <summary>The registry of asset kinds. The engine's own kinds are always there; hosts add theirs
/// (for example skeleton data) before loading bundles that use them.</summary>
public static class AssetKinds
{
    static readonly Dictionary<string, AssetKind> kinds = new(StringComparer.Ordinal);
    static readonly object sync = new();

    static AssetKinds()
    {
        foreach (var kind in AssetDecoders.EngineKinds())
            kinds[kind.typeName] = kind;
    }

    /// <summary>Adds or replaces a kind whose payload reads into one object of <paramref name="assetType"/>.
    /// The reader throws <see cref="InvalidDataException"/> (or any exception) for a malformed payload.</summary>
    public static void Register(string typeName, Type assetType, Func<AssetPayload, EngineObject> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(read);
        if (!typeof(EngineObject).IsAssignableFrom(assetType))
            throw new ArgumentException($"{assetType.Name} is not an engine object type.", nameof(assetType));
        var kind = new AssetKind(typeName, [assetType], payload => [read(payload)]);
        lock (sync) kinds[typeName] = kind;
    }

    public static AssetKind? Find(string typeName)
    {
        lock (sync) return kinds.GetValueOrDefault(typeName);
    }
}
