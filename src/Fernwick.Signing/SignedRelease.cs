using Fernwick.Manifests;

namespace Fernwick.Signing;

/// <summary>
/// Checks a signed release on disk the way the host checks a download: "ModuleConfig.txt" and its
/// signature in <c>versionRoot</c>, then "file.json" and its signature in the content folder the
/// configuration names, then every content file against its size, MD5 and SHA-256.
/// </summary>
public static class SignedRelease
{
    /// <summary>The largest manifest read.</summary>
    public const int MaxManifestBytes = 16 * 1024 * 1024;

    /// <param name="versionRoot">The folder of "ModuleConfig.txt" in a content-server tree.</param>
    /// <returns>The problems found, empty when the release verifies.</returns>
    public static IReadOnlyList<string> Verify(string versionRoot, TrustedKeys trusted)
    {
        ArgumentNullException.ThrowIfNull(versionRoot);
        ArgumentNullException.ThrowIfNull(trusted);
        var problems = new List<string>();
        var configBytes = ReadManifest(Path.Combine(versionRoot, ModuleConfig.FileName), problems);
        if (configBytes is null) return problems;
        var config = SignedManifests.CheckModuleConfig(configBytes, ReadSignature(versionRoot, ModuleConfig.FileName), trusted, null, out var configProblem);
        if (config is null) return [configProblem!];

        var contentRoot = Path.Combine(versionRoot, config.resVersion);
        var listBytes = ReadManifest(Path.Combine(contentRoot, ModuleMD5File.FileName), problems);
        if (listBytes is null) return problems;
        var list = SignedManifests.CheckFileList(listBytes, ReadSignature(contentRoot, ModuleMD5File.FileName), trusted, out var listProblem);
        if (list is null) return [listProblem!];

        foreach (var (path, entry) in list.moduleDatas)
        {
            if (ContentPath.Problem(path) is { } badPath)
            {
                problems.Add($"{ModuleMD5File.FileName} names '{path}': {badPath}");
                continue;
            }
            var file = Path.Combine(contentRoot, path);
            if (!File.Exists(file))
            {
                problems.Add($"{path} is missing");
                continue;
            }
            if (string.IsNullOrEmpty(entry.sha256)) problems.Add($"{path} has no SHA-256 in {ModuleMD5File.FileName}");
            if (ContentFileHash.Check(entry, File.ReadAllBytes(file)) is { } mismatch) problems.Add(mismatch);
        }
        return problems;
    }

    static byte[]? ReadManifest(string path, List<string> problems)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            problems.Add($"{path} is missing");
            return null;
        }
        if (info.Length > MaxManifestBytes)
        {
            problems.Add($"{path} is larger than {MaxManifestBytes} bytes");
            return null;
        }
        return File.ReadAllBytes(path);
    }

    static byte[]? ReadSignature(string folder, string manifestName)
    {
        var info = new FileInfo(Path.Combine(folder, SignatureFile.NameFor(manifestName)));
        if (!info.Exists) return null;
        // Reading only what a signature file may hold keeps a huge file from being loaded; the
        // reader then refuses it as too long.
        using var stream = info.OpenRead();
        var buffer = new byte[Math.Min(info.Length, SignatureFile.MaxFileBytes + 1)];
        stream.ReadExactly(buffer);
        return buffer;
    }
}
