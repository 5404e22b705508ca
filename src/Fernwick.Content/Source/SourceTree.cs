/*
 * Reads a content folder into a SourceTree, stopping with a ContentBuildException at the first
 * thing out of place. Scan handles the top-level files, then passes each visible module folder to
 * ScanModule, which has ScanBundle collect the files below each bundle folder. Asset files are
 * only listed here; the bytes read are those of the settings, the update log and the bundle
 * descriptions. Directory listings go through Sorted, so neither the result nor the error reported
 * first depends on the file system's order.
 */
using Fernwick.Engine;

namespace Fernwick.Content;

/// <summary>
/// A content source tree read from disk:
/// <code>
/// SOURCE/content.json             optional module configuration settings
/// SOURCE/UpdateLog.txt            optional notes for an application update
/// SOURCE/&lt;module&gt;/&lt;bundle&gt;/...   one folder per bundle, its files become the bundle's assets
/// </code>
/// Notes ("*.md") may sit at the top and module levels; hidden entries are skipped everywhere;
/// anything else out of place is an error naming it.
/// </summary>
internal sealed class SourceTree
{
    /// <summary>
    /// Absolute, for disk access; RootDisplay keeps the path as given, for messages.
    /// </summary>
    public required string Root { get; init; }
    public required string RootDisplay { get; init; }
    public ContentSettings? Settings { get; init; }
    /// <summary>
    /// Set together with Settings, so both are null when there is no settings file.
    /// </summary>
    public string? SettingsDisplay { get; init; }
    public byte[]? UpdateLog { get; init; }
    /// <summary>
    /// Lower-cased and unique, but in the order of the folder names on disk: folders "B" and "a"
    /// give "b", "a". A module without bundles is listed too.
    /// </summary>
    public required IReadOnlyList<string> Modules { get; init; }
    public required IReadOnlyList<BundleSource> Bundles { get; init; }

    public static SourceTree Scan(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var rootDisplay = root.Replace('\\', '/').TrimEnd('/');
        // A root of "/" is trimmed to nothing above and is put back here.
        if (rootDisplay.Length == 0) rootDisplay = "/";
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
            throw new ContentBuildException(rootDisplay, "the content source folder does not exist");

        ContentSettings? settings = null;
        string? settingsDisplay = null;
        byte[]? updateLog = null;
        foreach (var file in Sorted(Directory.GetFiles(full)))
        {
            var name = Path.GetFileName(file);
            var display = SourcePaths.Display(rootDisplay, name);
            if (SourcePaths.IsHidden(name) || SourcePaths.IsNote(name)) continue;
            // The match is case-sensitive: "Content.json" falls through to the error below.
            if (name == SourcePaths.SettingsFileName)
            {
                settingsDisplay = display;
                settings = ContentSettings.Read(ReadFile(file, display), display);
            }
            else if (name == SourcePaths.UpdateLogFileName) updateLog = ReadFile(file, display);
            else throw new ContentBuildException(display,
                $"is not part of a content source: the top level holds {SourcePaths.SettingsFileName}, {SourcePaths.UpdateLogFileName} and module folders; assets belong in <module>/<bundle>/ folders");
        }

        var modules = new List<string>();
        var bundles = new List<BundleSource>();
        // Lower-cased module name to the folder that took it first. On a case-sensitive disk "UI"
        // and "ui" can both exist and would both become "ui".
        var moduleFolders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var moduleDir in Sorted(Directory.GetDirectories(full)))
        {
            var moduleName = Path.GetFileName(moduleDir);
            if (SourcePaths.IsHidden(moduleName)) continue;
            var moduleDisplay = SourcePaths.Display(rootDisplay, moduleName);
            CheckFolderName(moduleName, moduleDisplay, "module");
            var module = moduleName.ToLowerInvariant();
            if (moduleFolders.TryGetValue(module, out var other))
                throw new ContentBuildException(moduleDisplay, $"names the same module '{module}' as {other} (names are lower-cased)");
            moduleFolders[module] = moduleDisplay;
            modules.Add(module);
            // ScanModule is lazy; AddRange runs it to the end here, so its errors surface before
            // the next module is looked at.
            bundles.AddRange(ScanModule(moduleDir, module, moduleDisplay));
        }
        // Folders were visited by their names on disk, where "B" comes before "a", so the
        // lower-cased names need a sort of their own. Names are unique by now, which leaves no
        // ties.
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new SourceTree
        {
            Root = full, RootDisplay = rootDisplay, Settings = settings, SettingsDisplay = settingsDisplay,
            UpdateLog = updateLog, Modules = modules, Bundles = bundles,
        };
    }

    /// <summary>
    /// An iterator: nothing, not even the check for stray files, runs until the caller enumerates
    /// it.
    /// </summary>
    static IEnumerable<BundleSource> ScanModule(string moduleDir, string module, string moduleDisplay)
    {
        foreach (var file in Sorted(Directory.GetFiles(moduleDir)))
        {
            var name = Path.GetFileName(file);
            if (SourcePaths.IsHidden(name) || SourcePaths.IsNote(name)) continue;
            throw new ContentBuildException(moduleDisplay + "/" + name,
                "lies directly in a module folder: assets belong in a bundle folder inside it (<module>/<bundle>/)");
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundleDir in Sorted(Directory.GetDirectories(moduleDir)))
        {
            var folder = Path.GetFileName(bundleDir);
            if (SourcePaths.IsHidden(folder)) continue;
            var display = moduleDisplay + "/" + folder;
            CheckFolderName(folder, display, "bundle");
            var own = folder.ToLowerInvariant();
            // Added only when missing, so folders "Icons" and "icons.unity3d" both end up as
            // "icons.unity3d". The duplicate check therefore has to compare the finished name.
            if (!own.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal)) own += AssetBundle.FileExtension;
            var name = module + "/" + own;
            if (seen.TryGetValue(name, out var other))
                throw new ContentBuildException(display, $"names the same bundle '{name}' as {other} (names are lower-cased)");
            seen[name] = display;
            yield return ScanBundle(bundleDir, name, module, display);
        }
    }

    /// <summary>
    /// Without a description file the bundle keeps BundleDescription.Empty. Walk fills both locals,
    /// so it must run before the result is built.
    /// </summary>
    static BundleSource ScanBundle(string dir, string name, string module, string display)
    {
        var files = new List<SourceFile>();
        var description = BundleDescription.Empty;
        Walk(dir, "");
        // Walk adds a folder's files before those of its subfolders, giving "z.png" before
        // "a/x.png"; the sort turns that round.
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return new BundleSource
        {
            Name = name, Module = module, FolderPath = dir, Display = display, Files = files, Description = description,
        };

        // The prefix is empty or ends in "/": file "x.png" in subfolder "a" gets prefix "a/" and
        // the relative path "a/x.png".
        void Walk(string folder, string prefix)
        {
            foreach (var file in Sorted(Directory.GetFiles(folder)))
            {
                var fileName = Path.GetFileName(file);
                if (SourcePaths.IsHidden(fileName)) continue;
                var relative = prefix + fileName;
                var fileDisplay = display + "/" + relative;
                // Compares the whole relative path, so a file of this name in a subfolder is an
                // ordinary asset.
                if (relative == SourcePaths.DescriptionFileName)
                {
                    description = BundleDescription.Read(ReadFile(file, fileDisplay), fileDisplay);
                    continue;
                }
                files.Add(new SourceFile(file, relative, fileDisplay));
            }
            foreach (var sub in Sorted(Directory.GetDirectories(folder)))
            {
                var subName = Path.GetFileName(sub);
                if (SourcePaths.IsHidden(subName)) continue;
                // Subfolder names do not go through CheckFolderName, and an empty subfolder leaves
                // no trace in the list.
                Walk(sub, prefix + subName + "/");
            }
        }
    }

    static void CheckFolderName(string name, string display, string what)
    {
        if (!SourcePaths.IsValidFolderName(name))
            throw new ContentBuildException(display,
                $"is not a valid {what} folder name: use letters, digits, '_', '-' and '.' (not first)");
    }

    /// <summary>
    /// A file can vanish or be locked after it was listed. Such failures become a build error
    /// naming the file, with the cause kept as inner exception; other exceptions pass through.
    /// </summary>
    static byte[] ReadFile(string path, string display)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(display, $"cannot be read ({e.Message})", e);
        }
    }

    /// <summary>
    /// Sorts the given array in place and returns it. Directory listings come in no guaranteed
    /// order, and ordinal comparison does not vary with the culture.
    /// </summary>
    static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
