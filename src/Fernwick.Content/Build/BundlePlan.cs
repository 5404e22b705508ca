namespace Fernwick.Content;

/// <summary>What one bundle will hold: its assets in order, what it refers to, the atlases it provides.</summary>
internal sealed class BundlePlan
{
    public required BundleSource Source { get; init; }
    public string Name => Source.Name;
    public List<PlannedAsset> Assets { get; } = [];
    public List<AssetReference> References { get; } = [];

    /// <summary>Dependencies named in bundle.json, normalised, with where they were named.</summary>
    public List<(string bundle, string given)> DeclaredDependencies { get; } = [];

    /// <summary>Sprite atlas names, with the folder that gives each.</summary>
    public List<(string tag, string display)> SpriteAtlases { get; } = [];

    /// <summary>The bundles this one depends on, filled once every bundle is planned.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset names and paths (case-insensitive) → the assets answering to them.</summary>
    public ILookup<string, PlannedAsset> ByName => byName ??= Assets
        .SelectMany(a => a.Path is null ? [(key: a.Name, a)] : new[] { (key: a.Name, a), (key: a.Path, a) })
        .ToLookup(e => e.key, e => e.a, StringComparer.OrdinalIgnoreCase);

    ILookup<string, PlannedAsset>? byName;
}
