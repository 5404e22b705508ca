using Fernwick.Manifests;

namespace Fernwick.Content;

/// <summary>What <see cref="ContentBuilder"/> builds, from where, to where.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The port <c>fernwick content serve</c> listens on unless told otherwise.</summary>
    public const int DefaultServerPort = 8765;

    /// <summary>The content-server base URL the module configuration lists when nothing else is given.</summary>
    public static readonly string DefaultResUrl = $"http://127.0.0.1:{DefaultServerPort}/";

    public required string SourcePath { get; init; }
    public required string OutputPath { get; init; }

    /// <summary>The content version, a dotted version.</summary>
    public required string ResVersion { get; init; }

    /// <summary>The application build the content is for: the version folder of the server tree.</summary>
    public string AppVersion { get; init; } = AppBuild.Version;

    public ContentPlatform Platform { get; init; } = ContentPlatform.None;

    /// <summary>Ship scripts as Lua 5.4 byte code instead of source.</summary>
    public bool ByteCode { get; init; }

    /// <summary>Content-server base URLs for the module configuration; replaces those of content.json.</summary>
    public IReadOnlyList<string>? ResUrls { get; init; }

    /// <summary>A private key file: the build signs "ModuleConfig.txt" and "file.json" with it and
    /// gives every file of the list its SHA-256. Null builds an unsigned release.</summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>Called after each bundle is built with (bundles done, bundles in all, bundle name).</summary>
    public Action<int, int, string>? Progress { get; init; }
}

/// <summary>What a build wrote.</summary>
/// <param name="Bundles">Bundles built.</param>
/// <param name="SourceFiles">Files read from the content source.</param>
/// <param name="FilesWritten">Files written to both output trees.</param>
/// <param name="BytesWritten">Bytes of those files.</param>
/// <param name="Elapsed">Wall time of the build.</param>
/// <param name="StreamingAssetsPath">The built-in content folder.</param>
/// <param name="ServerPath">The content-server tree.</param>
/// <param name="ContentRootPath">The folder of "file.json" and the content files inside the server tree.</param>
/// <param name="SigningKeyId">The id of the key that signed the release; null when unsigned.</param>
public sealed record ContentBuildResult(
    int Bundles, int SourceFiles, int FilesWritten, long BytesWritten, TimeSpan Elapsed,
    string StreamingAssetsPath, string ServerPath, string ContentRootPath, string? SigningKeyId = null);
