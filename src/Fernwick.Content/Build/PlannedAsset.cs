namespace Fernwick.Content;

/// <summary>One asset as it goes into a bundle, with the source file it came from.</summary>
internal sealed record PlannedAsset(string Name, string Type, byte[]? Data, string? MetaJson, string? Path, string SourceDisplay);

/// <summary>A reference from one asset to another: bundle and asset name, optionally the type wanted.</summary>
internal sealed record AssetReference(string Bundle, string Name, string? Type, string Pointer, string SourceDisplay);
