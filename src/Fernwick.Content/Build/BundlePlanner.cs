/*
 * Sorts the files of a bundle folder into sprite atlases, frame-folder videos, animated GIFs and
 * single files, and collects the resulting assets in a BundlePlan. Single files and GIFs are
 * planned as the loop meets them, while atlas and video folders are gathered first and built
 * afterwards, since their builders need the complete member list. Settings from bundle.json are
 * marked Used when something takes them; the checks at the end rely on those marks and must run
 * after all building. Any error ends the planning with an exception, so a plan is returned only
 * when the names in it are unique per asset type.
 */
using System.Text.Json;
using Fernwick.Engine;

namespace Fernwick.Content;

/// <summary>Turns one bundle folder into the assets it will hold.</summary>
internal static class BundlePlanner
{
    /// <summary>
    /// Reads the description's settings and writes their Used marks, so the description is changed
    /// by planning. References come from files that go through PlanFile; the atlas, video and GIF
    /// builders are not given the list.
    /// </summary>
    public static BundlePlan Plan(BundleSource source, LuaCompiler lua, bool byteCode)
    {
        var plan = new BundlePlan { Source = source };
        var description = source.Description;
        foreach (var dep in description.Dependencies)
            plan.DeclaredDependencies.Add((BundleNames.Normalise(dep), dep));

        // Keyed by the folder's path in ordinal order, so atlases are built in path order,
        // whatever order the files arrive in. The videos below work the same way.
        var atlases = new SortedDictionary<string, (string tag, string display, List<AtlasBuilder.Member> members)>(StringComparer.Ordinal);
        var videos = new SortedDictionary<string, (string name, string display, List<AtlasBuilder.Member> members)>(StringComparer.Ordinal);
        foreach (var file in source.Files)
        {
            var settings = description.Assets.GetValueOrDefault(file.RelativePath);
            if (settings is not null) settings.Used = true;
            var atlasFolder = AtlasFolderOf(file, source);
            if (FolderOf(file, SourcePaths.VideoFramesFolderEnding, "video frames") is { } videoFolder)
            {
                // Reached for a path such as "ui.atlas/run.frames/0.png", where the two groupings
                // would both claim the file.
                if (atlasFolder is not null)
                    throw file.Error("lies in both a sprite atlas folder and a video frames folder; one cannot hold the other");
                if (!videos.TryGetValue(videoFolder, out var video))
                {
                    // For a folder at the top of the bundle LastIndexOf gives -1, and adding 1
                    // starts the slice at 0, so the whole name is kept.
                    var folderName = videoFolder[(videoFolder.LastIndexOf('/') + 1)..];
                    video = (folderName[..^SourcePaths.VideoFramesFolderEnding.Length], source.Display + "/" + videoFolder, []);
                    videos[videoFolder] = video;
                }
                video.members.Add(new AtlasBuilder.Member(file, settings));
                continue;
            }
            if (atlasFolder is not null)
            {
                if (!atlases.TryGetValue(atlasFolder, out var atlas))
                {
                    // "ui/icons.atlas" gives the tag "icons". A folder called just ".atlas" gives
                    // an empty tag, which is refused when the atlases are built.
                    var folderName = atlasFolder[(atlasFolder.LastIndexOf('/') + 1)..];
                    atlas = (folderName[..^SourcePaths.AtlasFolderEnding.Length], source.Display + "/" + atlasFolder, []);
                    atlases[atlasFolder] = atlas;
                }
                atlas.members.Add(new AtlasBuilder.Member(file, settings));
                continue;
            }
            // A GIF with an explicit type in bundle.json skips this branch and is planned as a
            // single file of that type.
            if (settings?.Type is null && AnimatedImageBuilder.IsAnimatedImage(file.FileName))
            {
                // Must be worked out as AnimatedImageBuilder.Build does it, or the clip would be
                // built with the 'videos' entry of another name. Without an entry the settings
                // stay null and the builder takes the rate from the file's delays.
                var clipName = settings?.Name ?? file.FileName[..^AnimatedImageBuilder.Ending.Length];
                var videoSettings = description.Videos.GetValueOrDefault(clipName);
                if (videoSettings is not null) videoSettings.Used = true;
                plan.Assets.AddRange(AnimatedImageBuilder.Build(file, settings, videoSettings));
                continue;
            }
            plan.Assets.Add(PlanFile(file, settings, lua, byteCode, plan.References));
        }

        // The folder keys differ by path, yet "a/icons.atlas" and "b/icons.atlas" give the same
        // tag; this catches that, ignoring case.
        var tags = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (_, (tag, display, members)) in atlases)
        {
            if (tag.Length == 0) throw new ContentBuildException(display, "a sprite atlas folder needs a name before '.atlas'");
            if (tags.TryGetValue(tag, out var other))
                throw new ContentBuildException(display, $"gives the sprite atlas name '{tag}' that {other} gives already");
            tags[tag] = display;
            // Without an entry under 'atlases' the defaults apply, and marking that new object
            // Used has no effect on the checks below.
            var atlasSettings = description.Atlases.GetValueOrDefault(tag) ?? new AtlasSettings();
            atlasSettings.Used = true;
            plan.Assets.AddRange(AtlasBuilder.Build(tag, display, atlasSettings, members));
            plan.SpriteAtlases.Add((tag, display));
        }

        foreach (var (_, (name, display, members)) in videos)
        {
            if (name.Length == 0) throw new ContentBuildException(display, "a video frames folder needs a name before '.frames'");
            var videoSettings = description.Videos.GetValueOrDefault(name) ?? new VideoSettings();
            videoSettings.Used = true;
            plan.Assets.AddRange(VideoFramesBuilder.Build(name, display, videoSettings, members));
        }

        // An entry nobody took is most likely a misspelt path or name, so it stops the build
        // instead of being silently ignored.
        foreach (var (path, settings) in description.Assets)
            if (!settings.Used)
                throw new ContentBuildException(description.Display, $"'assets' names '{path}', which the bundle folder {source.Display} does not hold");
        foreach (var (tag, settings) in description.Atlases)
            if (!settings.Used)
                throw new ContentBuildException(description.Display, $"'atlases' names '{tag}', but the bundle has no folder '{tag}{SourcePaths.AtlasFolderEnding}'");
        foreach (var (name, settings) in description.Videos)
            if (!settings.Used)
                throw new ContentBuildException(description.Display, $"'videos' names '{name}', but the bundle has no folder '{name}{SourcePaths.VideoFramesFolderEnding}' and no GIF '{name}{AnimatedImageBuilder.Ending}'");

        CheckUniqueNames(plan);
        return plan;
    }

    /// <summary>The bundle-relative folder ending in <paramref name="ending"/> that holds the file, if any.</summary>
    static string? FolderOf(SourceFile file, string ending, string what)
    {
        // The last part is the file's own name and is not examined. For "ui/run.frames/a/0.png"
        // the result is "ui/run.frames", so files in subfolders belong to the same group; the scan
        // goes on after a match to detect nesting.
        var parts = file.RelativePath.Split('/');
        string? found = null;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (!parts[i].EndsWith(ending, StringComparison.OrdinalIgnoreCase)) continue;
            if (found is not null)
                throw file.Error($"lies in a {what} folder inside another one; {what} folders cannot be nested");
            found = string.Join('/', parts[..(i + 1)]);
        }
        return found;
    }

    /// <summary>The bundle-relative folder ending in ".atlas" that holds the file, if any.</summary>
    static string? AtlasFolderOf(SourceFile file, BundleSource source)
    {
        // Works on the path alone, so the folder's spelling in the result is the one the path has,
        // while the ending is matched without case.
        var parts = file.RelativePath.Split('/');
        string? found = null;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (!parts[i].EndsWith(SourcePaths.AtlasFolderEnding, StringComparison.OrdinalIgnoreCase)) continue;
            if (found is not null)
                throw file.Error("lies in a sprite atlas folder inside another one; atlas folders cannot be nested");
            found = string.Join('/', parts[..(i + 1)]);
        }
        return found;
    }

    /// <summary>
    /// Plans a file that stands for one asset and adds the references found in it to the given
    /// list. A type in bundle.json outranks the one its ending suggests.
    /// </summary>
    static PlannedAsset PlanFile(SourceFile file, AssetSettings? settings, LuaCompiler lua, bool byteCode, List<AssetReference> references)
    {
        var type = settings?.Type ?? AssetConventions.KindOf(file.FileName)
            ?? throw file.Error($"is not a kind of file the content tool knows; give it a type in bundle.json or use one of {AssetConventions.KnownEndings}");
        // Checked before the file is read, so an unknown type is reported before any parsing or
        // compiling error.
        if (AssetKinds.Find(type) is null)
            throw file.Error($"bundle.json gives it the type '{type}', which is not an asset kind");
        var meta = settings?.Meta;
        var data = file.ReadAllBytes();

        if (AssetConventions.IsScript(file.FileName) && type == AssetConventions.Script)
        {
            // Scripts are found by their path inside the bundle ("Logic/Network.lua").
            var name = settings?.Name ?? file.RelativePath;
            // The path is null because the name normally is the path already; BundlePlan.ByName
            // then lists the script under its name alone. A ".lua" file given another type does
            // not come this way.
            return new PlannedAsset(name, type, lua.Compile(file, data, file.RelativePath, byteCode), SourceJson.Compact(meta), null, file.Display);
        }

        // The "/meta" prefix tells a reference in the settings from one in the file's own
        // document, whose pointers start at the root.
        if (meta is { } m) AssetReferences.Collect(m, "/meta", file.Display, references);
        if (AssetConventions.IsJsonKind(type))
        {
            // Shipped as plain JSON: the engine's readers take no comments or trailing commas.
            var document = SourceJson.Parse(data, file.Display);
            // A DataAsset is JSON too but is not searched: an object with "bundle" and "name" in
            // it is plain data there, not a reference.
            if (AssetConventions.MayReferToAssets(type)) AssetReferences.Collect(document, "", file.Display, references);
            data = SourceJson.Plain(document);
        }
        // The stem drops the whole known ending, so "hero.prefab.json" becomes "hero" and not
        // "hero.prefab".
        var assetName = settings?.Name ?? AssetConventions.Stem(file.FileName);
        if (assetName.Length == 0) throw file.Error("gives an empty asset name");
        return new PlannedAsset(assetName, type, data, SourceJson.Compact(meta), file.RelativePath, file.Display);
    }

    /// <summary>
    /// Names clash within one type and without regard to case: "icon.png" and "Icon.jpg" are both
    /// the Sprite "icon" and fail, while "icon.png" and "icon.txt" may share a bundle. It runs over
    /// the finished list, so sprites and pages made by the builders are compared with single files
    /// as well.
    /// </summary>
    static void CheckUniqueNames(BundlePlan plan)
    {
        var seen = new Dictionary<(string type, string name), PlannedAsset>();
        foreach (var a in plan.Assets)
        {
            var key = (a.Type, a.Name.ToLowerInvariant());
            if (seen.TryGetValue(key, out var other))
                throw new ContentBuildException(a.SourceDisplay,
                    $"gives the {a.Type} name '{a.Name}' that {other.SourceDisplay} gives already in bundle '{plan.Name}'");
            seen[key] = a;
        }
    }
}
