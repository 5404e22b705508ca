using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Running;

/// <summary>
/// A copy of a content-server tree made to be served at one address: the tree's "ModuleConfig.txt"
/// names the content servers to download from (<c>resUrl</c>), and a tree built ahead of time cannot
/// know the port it will be served on. The copy's module configuration names the address it is
/// served at; every other file is copied byte for byte. The copy goes under the folder prefix the
/// host asks for (empty on desktops without a platform folder, "pc/1.0.25/" where there is one).
/// The rewritten configuration no longer matches the tree's signature: given the signing key, the
/// copy is signed again (<see cref="Resign"/>); without it the host refuses the copy's configuration.
/// </summary>
public static class ServerTreeStage
{
    /// <summary>The most files a tree may hold; a tree this large is not a content tree.</summary>
    public const int MaxFiles = 100_000;

    /// <summary>
    /// Copies <paramref name="tree"/> into <paramref name="target"/> + <paramref name="prefix"/> with
    /// the module configuration's <c>resUrl</c> replaced by <paramref name="baseUrl"/> (which must end
    /// in "/"). The target folder may exist (empty). Throws <see cref="InvalidDataException"/> when the
    /// tree has no readable module configuration, <see cref="IOException"/> when copying fails.
    /// </summary>
    public static void Stage(string tree, string target, string baseUrl, string prefix = "", ContentSigningKey? signingKey = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tree);
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        if (!baseUrl.EndsWith('/')) throw new ArgumentException($"The base URL '{baseUrl}' must end in '/'.", nameof(baseUrl));
        if (prefix.Length > 0 && (!prefix.EndsWith('/') || !ContentPath.IsValid(prefix.TrimEnd('/'))))
            throw new ArgumentException($"The prefix '{prefix}' must be a relative folder path ending in '/'.", nameof(prefix));

        var source = Path.GetFullPath(tree);
        var configPath = Path.Combine(source, ModuleConfig.FileName);
        if (!File.Exists(configPath)) throw new InvalidDataException($"{configPath}: the server tree has no {ModuleConfig.FileName}.");
        var config = ModuleConfig.Parse(File.ReadAllText(configPath), configPath);
        config.resUrl = [baseUrl];

        var root = Path.Combine(Path.GetFullPath(target), prefix);
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Take(MaxFiles + 1).ToArray();
        if (files.Length > MaxFiles) throw new InvalidDataException($"{source}: more than {MaxFiles} files; not a content-server tree.");
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(source, file);
            var copy = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            if (relative == ModuleConfig.FileName) File.WriteAllBytes(copy, config.ToJsonBytes());
            else File.Copy(file, copy, overwrite: true);
        }
        if (signingKey is not null) Resign(root, signingKey);
    }

    /// <summary>
    /// Signs the "ModuleConfig.txt" in <paramref name="folder"/> (a staged copy's configuration folder)
    /// with <paramref name="key"/>, replacing its "ModuleConfig.txt.sig". The file list and the content
    /// files are as the tree's publisher signed them and stay untouched.
    /// </summary>
    public static void Resign(string folder, ContentSigningKey key)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(key);
        var config = Path.Combine(folder, ModuleConfig.FileName);
        File.WriteAllBytes(config + SignatureFile.Extension, ContentSignature.Sign(File.ReadAllBytes(config), key));
    }
}
