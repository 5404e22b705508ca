/*
 * Runs a content build from checked options to a swapped-in output tree, with Build as the only
 * public entry. Cheap checks come first (versions, folder overlap, module configuration, signing
 * key), then each bundle is planned, Link fills in the dependencies between plans, and BuildBundle
 * serialises them. BundleVerifier loads the results back and supplies the hashes that go into the
 * file list. The output files are gathered in memory as path and bytes, and OutputWriter.Replace
 * writes them as the last step, so a fault before that leaves the output folder untouched.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Fernwick.Engine;
using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Content;

/// <summary>
/// Builds a content source tree into the built-in content folder ("StreamingAssets": every bundle
/// plus "dependency.json") and a content-server tree ("server": "ModuleConfig.txt", the file list
/// "file.json", the bundles and the update notes). The same input gives the same bytes. Faults in
/// the source stop the build with a <see cref="ContentBuildException"/> naming the file at fault;
/// the old output stays as it was until the new one is complete.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// This name and ServerFolder serve both as path prefixes of the output files and as the
    /// folders handed to OutputWriter.Replace. Replace moves only those folders out of staging, so
    /// a file listed under another top folder would be deleted with the staging folder.
    /// </summary>
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string ServerFolder = "server";

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = Stopwatch.StartNew();
        CheckVersion(options.ResVersion, "--res-version");
        CheckVersion(options.AppVersion, "--app-version");
        var output = Path.GetFullPath(options.OutputPath);
        var tree = SourceTree.Scan(options.SourcePath);
        CheckFolders(tree, output, options.OutputPath);
        if (tree.Bundles.Count == 0)
            throw new ContentBuildException(tree.RootDisplay, "holds no bundle folders (<module>/<bundle>/)");
        // Built this early so that a bad URL or version in the settings stops the build before
        // scripts are compiled.
        var config = ModuleConfigFor(tree, options);
        // Read the key before any work, so a wrong key path fails at once.
        using var signingKey = options.SigningKeyPath is { } keyPath ? LoadSigningKey(keyPath) : null;

        var plans = new List<BundlePlan>();
        // One Lua compiler serves the planning of every bundle and is disposed before linking, so
        // plans must hold finished script bytes by then.
        using (var lua = new LuaCompiler())
            foreach (var bundle in tree.Bundles) plans.Add(BundlePlanner.Plan(bundle, lua, options.ByteCode));
        // Has to run before BuildBundle and the file list, because both copy plan.Dependencies,
        // which Link completes.
        Link(plans);

        var built = new List<(BundlePlan plan, byte[] bytes)>();
        foreach (var plan in plans)
        {
            built.Add((plan, BuildBundle(plan)));
            options.Progress?.Invoke(built.Count, plans.Count, plan.Name);
        }
        // Verification needs the whole set at once, since assets may refer to other bundles. It
        // throws on the first bundle or asset that does not load; otherwise it returns a hash for
        // each plan name, which the indexing below relies on.
        var hashes = BundleVerifier.Verify(built);

        var fileList = new ModuleMD5File();
        foreach (var (plan, bytes) in built)
        {
            // Sprite names are sorted ordinally so that their order in the list does not hang on
            // planning order. The SHA-256 is filled in only for a signed release, where the
            // signature over the file list then covers the bundle contents too.
            fileList.moduleDatas[plan.Name] = new ModuleData_AB
            {
                abName = plan.Name,
                size = bytes.LongLength,
                hash128 = hashes[plan.Name].ToString(),
                dependency = [.. plan.Dependencies],
                spriteNames = [.. plan.SpriteAtlases.Select(a => a.tag).Order(StringComparer.Ordinal)],
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                sha256 = signingKey is null ? null : ContentFileHash.Sha256Of(bytes),
            };
            // The total counts bundle bytes only, once per bundle, not the manifests or the second
            // copy in the other tree.
            fileList.size += bytes.LongLength;
        }

        var files = new List<(string path, byte[] bytes)>();
        var builtIn = StreamingAssetsFolder + "/";
        foreach (var (plan, bytes) in built) files.Add((builtIn + plan.Name, bytes));
        // The dependency file is derived from the file list, so the loop above must have filled it
        // first.
        files.Add((builtIn + ModuleDependency.FileName, ModuleDependency.FromFileList(fileList).ToJsonBytes()));

        var server = ServerFolder + "/";
        // Paths here are joined by plain concatenation with "/", so the content root must end in
        // "/"; OutputWriter later converts the separators for the platform.
        var contentRoot = ServerLayout.ContentRoot(options.Platform, options.AppVersion, options.ResVersion);
        var configPath = server + ServerLayout.ModuleConfigPath(options.Platform, options.AppVersion);
        // Serialised once and kept, so that the bytes signed below are the very bytes written.
        // Serialising again for signing would make the signature depend on both runs matching.
        var configBytes = config.ToJsonBytes();
        var listPath = server + contentRoot + ModuleMD5File.FileName;
        var listBytes = fileList.ToJsonBytes();
        files.Add((configPath, configBytes));
        files.Add((listPath, listBytes));
        if (signingKey is not null)
        {
            files.Add((SignatureFile.NameFor(configPath), ContentSignature.Sign(configBytes, signingKey)));
            files.Add((SignatureFile.NameFor(listPath), ContentSignature.Sign(listBytes, signingKey)));
        }
        foreach (var (plan, bytes) in built) files.Add((server + contentRoot + plan.Name, bytes));
        // The two versions can differ: options.AppVersion places the server files, while
        // config.appVersion comes from the settings when they give one. With 1.2.0 in the options
        // and 1.3.0 in the settings, the configuration lies under the path for 1.2.0 and announces
        // 1.3.0.
        if (tree.UpdateLog is { } notes)
            files.Add((server + ServerLayout.UpdateLogPath(options.Platform, options.AppVersion, config.appVersion), notes));

        OutputWriter.Replace(output, [StreamingAssetsFolder, ServerFolder], files);
        // Source files are those of the bundles, plus one per bundle with a description of its
        // own, plus the settings and update notes when present. Written files count each bundle
        // twice, once per tree: two bundles without key or notes give 2 + 1 + 2 + 2 = 7, and
        // signing adds two.
        return new ContentBuildResult(
            plans.Count, plans.Sum(p => p.Source.Files.Count + (p.Source.Description == BundleDescription.Empty ? 0 : 1))
                + (tree.Settings is null ? 0 : 1) + (tree.UpdateLog is null ? 0 : 1),
            files.Count, files.Sum(f => (long)f.bytes.Length), clock.Elapsed,
            Path.Combine(output, StreamingAssetsFolder), Path.Combine(output, ServerFolder),
            Path.Combine(output, ServerFolder, contentRoot.TrimEnd('/')), signingKey?.KeyId);
    }

    /// <summary>
    /// Turns key faults into build errors that point at the option instead of a source file. A
    /// missing file arrives as an IOException.
    /// </summary>
    static ContentSigningKey LoadSigningKey(string path)
    {
        try { return ContentSigningKey.Load(path); }
        catch (FormatException e) { throw new ContentBuildException("--sign", e.Message, e); }
        catch (IOException e) { throw new ContentBuildException("--sign", $"cannot read the key file: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new ContentBuildException("--sign", $"cannot read the key file: {e.Message}", e); }
    }

    /// <summary>
    /// Parses only to validate; the version string itself is used unchanged. The second argument
    /// names the option or setting blamed in the error.
    /// </summary>
    static void CheckVersion(string version, string what)
    {
        try { VersionNumber.Parse(version); }
        catch (FormatException e) { throw new ContentBuildException(what, e.Message, e); }
    }

    /// <summary>
    /// Guards the source against the folder swap. With the source at /a/content, output /a is
    /// accepted, /a/content/out is refused, and so is output /a when the source is
    /// /a/server/content.
    /// </summary>
    static void CheckFolders(SourceTree tree, string output, string outputGiven)
    {
        // The separator is appended before the prefix test so that /a/content2 does not count as
        // lying within /a/content.
        static bool Within(string path, string folder) =>
            path.Equals(folder, StringComparison.Ordinal)
            || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        var source = tree.Root;
        if (Within(output, source))
            throw new ContentBuildException(outputGiven, $"the output folder lies inside the content source {tree.RootDisplay}; choose a folder outside it");
        foreach (var replaced in new[] { StreamingAssetsFolder, ServerFolder })
            if (Within(source, Path.Combine(output, replaced)))
                throw new ContentBuildException(outputGiven, $"the build replaces {replaced}/ in the output folder, which holds the content source {tree.RootDisplay}");
    }

    static ModuleConfig ModuleConfigFor(SourceTree tree, ContentBuildOptions options)
    {
        // Without a settings file the defaults of ContentSettings apply, and errors still use the
        // standard settings file name.
        var s = tree.Settings ?? new ContentSettings();
        var settingsName = tree.SettingsDisplay ?? SourcePaths.SettingsFileName;
        var appVersion = s.appVersion ?? options.AppVersion;
        if (s.appVersion is not null) CheckVersion(appVersion, settingsName + ": 'appVersion'");
        // Precedence is options, then settings, then the local default. An empty list in the
        // options counts as not given.
        var urls = options.ResUrls is { Count: > 0 } given ? given : s.resUrl ?? [ContentBuildOptions.DefaultResUrl];
        var urlSource = options.ResUrls is { Count: > 0 } ? "--res-url" : settingsName + ": 'resUrl'";
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ContentBuildException(urlSource, $"'{url}' is not an http or https URL");
            if (!url.EndsWith('/'))
                throw new ContentBuildException(urlSource, $"'{url}' must end in '/': file paths are appended to it");
        }
        return new ModuleConfig
        {
            appVersion = appVersion,
            iOSUrl = s.iOSUrl,
            androidUrl = s.androidUrl,
            resVersion = options.ResVersion,
            resUrl = [.. urls],
            modules = [.. s.modules ?? tree.Modules],
            updateMode = s.updateMode,
            isForceUpdateApp = s.isForceUpdateApp,
        };
    }

    /// <summary>Resolves the references and declared dependencies between bundles and checks that
    /// every sprite atlas name belongs to one bundle only.</summary>
    static void Link(List<BundlePlan> plans)
    {
        // Requires unique plan names, as ToDictionary throws on a duplicate key.
        var byName = plans.ToDictionary(p => p.Name, StringComparer.Ordinal);
        // Ignores case, so "Icons" in one bundle and "icons" in another clash.
        var atlasOwners = new Dictionary<string, (BundlePlan plan, string display)>(StringComparer.OrdinalIgnoreCase);
        foreach (var plan in plans)
        {
            foreach (var (bundle, given) in plan.DeclaredDependencies)
            {
                if (!byName.ContainsKey(bundle))
                    throw new ContentBuildException(plan.Source.Description.Display, $"'dependencies' names '{given}', which is no bundle of this content source");
                // A bundle naming itself is accepted but not recorded, so it never lists itself as
                // a dependency.
                if (bundle != plan.Name) plan.Dependencies.Add(bundle);
            }
            foreach (var reference in plan.References)
            {
                // References carry the name as written in the source, so it is normalised to match
                // plan names; the error below shows the written form.
                var bundle = BundleNames.Normalise(reference.Bundle);
                if (!byName.TryGetValue(bundle, out var target))
                    throw new ContentBuildException(reference.SourceDisplay,
                        $"at {reference.Pointer} refers to bundle '{reference.Bundle}', which is no bundle of this content source");
                // Checked for references within the same bundle too, before the self-dependency is
                // left out.
                CheckTarget(reference, target);
                if (bundle != plan.Name) plan.Dependencies.Add(bundle);
            }
            foreach (var (tag, display) in plan.SpriteAtlases)
            {
                if (atlasOwners.TryGetValue(tag, out var owner))
                    throw new ContentBuildException(display,
                        $"gives the sprite atlas name '{tag}' to bundle '{plan.Name}', but bundle '{owner.plan.Name}' ({owner.display}) gives it already; sprite atlas names must be unique across bundles");
                atlasOwners[tag] = (plan, display);
            }
        }
    }

    /// <summary>
    /// Checks that the target holds an asset of that name and, when the reference states a type,
    /// that at least one asset of the name can yield it. Assets of different kinds may share a
    /// name, so one match is enough.
    /// </summary>
    static void CheckTarget(AssetReference reference, BundlePlan target)
    {
        var candidates = target.ByName[reference.Name].ToArray();
        if (candidates.Length == 0)
            throw new ContentBuildException(reference.SourceDisplay,
                $"at {reference.Pointer} refers to asset '{reference.Name}' of bundle '{target.Name}', which that bundle does not hold");
        if (reference.Type is not { Length: > 0 } wanted) return;
        var known = AssetKindsYielding(wanted);
        if (known is null) return; // not an engine asset type; the loader decides
        if (!candidates.Any(c => known.Contains(c.Type)))
            throw new ContentBuildException(reference.SourceDisplay,
                $"at {reference.Pointer} refers to asset '{reference.Name}' of bundle '{target.Name}' as {wanted}, but that bundle holds it as {string.Join(" and ", candidates.Select(c => c.Type).Distinct())}");
    }

    /// <summary>
    /// The kinds AssetKindsYielding searches. A kind missing here is never among its results, so
    /// CheckTarget would refuse a reference to such an asset whenever a listed kind yields the
    /// wanted type.
    /// </summary>
    static readonly string[] engineKinds =
        ["Texture", "Sprite", "SpriteAtlas", "TextAsset", "AudioClip", "VideoClip", "Font", "FontAsset", "Shader", "Material", "TemplateAsset", "DataAsset",
         "AnimationClip", "RuntimeAnimatorController", "SkeletonDataAsset"];

    /// <summary>The asset kinds that can give an object of the named type, or null when no engine kind knows it.</summary>
    static HashSet<string>? AssetKindsYielding(string typeName)
    {
        HashSet<string>? kinds = null;
        foreach (var kindName in engineKinds)
        {
            // Names that AssetKinds does not know are passed over.
            if (AssetKinds.Find(kindName) is not { } kind) continue;
            // Accepts the short or the full type name, case-sensitively. The set is created on the
            // first match, so the result is null or non-empty, and CheckTarget can read null as an
            // unknown type.
            if (kind.objectTypes.Any(t => t.Name == typeName || t.FullName == typeName))
                (kinds ??= new HashSet<string>(StringComparer.Ordinal)).Add(kindName);
        }
        return kinds;
    }

    static byte[] BuildBundle(BundlePlan plan)
    {
        var builder = new AssetBundleBuilder(plan.Name);
        foreach (var dep in plan.Dependencies) builder.AddDependency(dep);
        foreach (var a in plan.Assets)
        {
            // The builder rejects bad input with ArgumentException, which is rethrown against the
            // source file of the asset being added.
            try { builder.Add(a.Name, a.Type, a.Data, a.MetaJson, a.Path); }
            catch (ArgumentException e) { throw new ContentBuildException(a.SourceDisplay, e.Message, e); }
        }
        return builder.Build();
    }
}
