namespace Fernwick.Content;

/// <summary>One bundle folder of the source: "&lt;module&gt;/&lt;bundle&gt;/" gives the bundle
/// "module/bundle.unity3d" (lower case).</summary>
internal sealed class BundleSource
{
    public required string Name { get; init; }
    public required string Module { get; init; }
    public required string FolderPath { get; init; }
    public required string Display { get; init; }

    /// <summary>The files in ordinal order of their paths, "bundle.json" and hidden entries left out.</summary>
    public required IReadOnlyList<SourceFile> Files { get; init; }

    public required BundleDescription Description { get; init; }

    public ContentBuildException Error(string detail) => new(Display, detail);
}
