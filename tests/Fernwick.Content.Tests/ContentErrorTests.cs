/*
 * Plants one fault at a time in an otherwise working content source and checks that the build
 * throws ContentBuildException. The constructor writes the working source, and a test then adds or
 * overwrites a file, or passes bad options. Checks look at SourceFile, which says where the fault
 * lies, at the message, and at the output folder, which must gain nothing from a failed build.
 * Snapshot serves the case where an earlier good build is already there.
 */
using Fernwick.Engine;

namespace Fernwick.Content.Tests;

/// <summary>Faults in a content source stop the build with an error naming the file at fault, and lose nothing.</summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly SourceFolder folder = new();

    public ContentErrorTests() => SmallSource.Write(folder);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The place reported need not be the file written: a bad border in ui/icons/bundle.json is
    /// blamed on ui/icons/flag.png, the image it applies to. It may also carry a setting, as in
    /// "content.json: 'resUrl'". Rows use files of the small source such as flag.png and coin.png,
    /// so renaming those there breaks cases here.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // case, file to write ("-" deletes nothing), its text, then "file at fault|message fragment"
        { "an atlas name claimed by two bundles", "ui/more/icons.atlas/x.png", "png:2", "ui/more/icons.atlas|bundle 'ui/icons.unity3d'" },
        { "a Lua syntax error", "base/luacore/Broken.lua", "function (", "base/luacore/Broken.lua|is not valid Lua: Broken.lua:1:" },
        { "a file that is no image", "ui/icons/icons.atlas/bad.png", "not a png", "ui/icons/icons.atlas/bad.png|is not a readable PNG or JPEG image" },
        { "a loose file that is no image", "ui/icons/broken.png", "not a png", "ui/icons/broken.png|cannot be loaded as Sprite" },
        { "an unknown kind of file", "ui/panels/model.fbx", "x", "ui/panels/model.fbx|is not a kind of file the content tool knows" },
        { "a template naming a bundle that does not exist", "ui/panels/Other.prefab.json",
            """{"name":"O","components":[{"type":"Fernwick.Content.Tests.SpriteHolder","fields":{"sprite":{"asset":{"bundle":"ui/nope","name":"star"}}}}]}""",
            "ui/panels/Other.prefab.json|/components/0/fields/sprite/asset refers to bundle 'ui/nope'" },
        { "a template naming an asset the bundle lacks", "ui/panels/Other.prefab.json",
            """{"name":"O","components":[{"type":"Fernwick.Content.Tests.SpriteHolder","fields":{"sprite":{"asset":{"bundle":"ui/icons","name":"moon"}}}}]}""",
            "ui/panels/Other.prefab.json|refers to asset 'moon' of bundle 'ui/icons.unity3d', which that bundle does not hold" },
        { "a template asking for the wrong type", "ui/panels/Other.prefab.json",
            """{"name":"O","components":[{"type":"Fernwick.Content.Tests.SpriteHolder","fields":{"sprite":{"asset":{"bundle":"base/luacore","name":"Main.lua","type":"Sprite"}}}}]}""",
            "ui/panels/Other.prefab.json|as Sprite, but that bundle holds it as TextAsset" },
        { "a template that is not JSON", "ui/panels/Other.prefab.json", "{ name: ", "ui/panels/Other.prefab.json|is not valid JSON" },
        { "an unknown key in bundle.json", "ui/panels/bundle.json", """{ "dependency": [] }""", "ui/panels/bundle.json|unknown key 'dependency'" },
        { "bundle.json naming a file that is not there", "ui/panels/bundle.json", """{ "assets": { "gone.png": {} } }""", "ui/panels/bundle.json|'assets' names 'gone.png'" },
        { "bundle.json depending on a bundle that does not exist", "ui/panels/bundle.json", """{ "dependencies": ["ui/ghost"] }""", "ui/panels/bundle.json|'dependencies' names 'ui/ghost'" },
        { "bad sprite metadata", "ui/icons/bundle.json", """{ "assets": { "flag.png": { "meta": { "border": [9, 9, 9, 9] } } } }""", "ui/icons/flag.png|cannot be loaded as Sprite" },
        { "a file directly in a module folder", "ui/stray.png", "png:1", "ui/stray.png|lies directly in a module folder" },
        { "a file at the top level", "notes.txt", "x", "notes.txt|is not part of a content source" },
        { "two assets with one name", "ui/panels/sub/config.json", "{}", "ui/panels/sub/config.json|gives the DataAsset name 'config' that" },
        { "an atlas image larger than the page", "ui/icons/bundle.json", """{ "atlases": { "icons": { "maxSize": 12 } } }""", "ui/icons/icons.atlas/sub/coin.png|larger than the atlas page size 12" },
        { "a settings key that does not exist", "content.json", """{ "resUrls": [] }""", "content.json|unknown key 'resUrls'" },
        { "a content server URL without a final slash", "content.json", """{ "resUrl": ["http://127.0.0.1:8765"] }""", "content.json: 'resUrl'|must end in '/'" },
        { "a newest application version that is no version", "content.json", """{ "appVersion": "one" }""", "content.json: 'appVersion'|is not a version" },
        { "a bundle folder with a space", "ui/my icons/a.txt", "x", "ui/my icons|is not a valid bundle folder name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_stops_the_build_naming_the_file_at_fault(string fault, string file, string text, string expected)
    {
        // The description only labels the case in the test results; the discard counts as a use of
        // the parameter.
        _ = fault;
        // A text such as "png:2" stands for a real 3 by 3 image made with seed 2, because binary
        // data does not fit in the table. Other text is written as it is, so "not a png" in a .png
        // file is a broken image.
        if (text.StartsWith("png:", StringComparison.Ordinal)) folder.Write(file, Images.Png(3, 3, int.Parse(text[4..])));
        else folder.Write(file, text);
        // The first part is the place of the fault and the second a piece of the message, so
        // neither may contain a '|' itself.
        var parts = expected.Split('|');

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));

        var at = folder.Display(parts[0]);
        Assert.Equal(at, error.SourceFile);
        // The message has to open with the same text as SourceFile, so a user who sees only the
        // message still learns the place.
        Assert.StartsWith(at + ": ", error.Message);
        Assert.Contains(parts[1], error.Message);
        // The output folder may exist after a failure, but only if it is empty.
        Assert.False(Directory.Exists(folder.Out()) && Directory.EnumerateFileSystemEntries(folder.Out()).Any(),
            "a failed build wrote output");
    }

    [Fact]
    public void An_atlas_name_claimed_twice_names_both_bundles()
    {
        // The name differs from icons.atlas only in case, so the clash is found only if atlas
        // names are compared without regard to case.
        folder.Write("ui/more/ICONS.atlas/x.png", Images.Png(3, 3, 2));

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));

        Assert.Contains("'ui/more.unity3d'", error.Message);
        Assert.Contains("'ui/icons.unity3d'", error.Message);
        Assert.Contains(folder.Display("ui/icons/icons.atlas"), error.Message);
    }

    [Theory]
    [InlineData("1.0.x", "1.0.25", "--res-version")]
    [InlineData("1.0.3", "", "--app-version")]
    public void Versions_on_the_command_line_follow_the_version_rule(string resVersion, string appVersion, string option)
    {
        var options = new ContentBuildOptions { SourcePath = folder.Source, OutputPath = folder.Out(), ResVersion = resVersion, AppVersion = appVersion };
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options));
        // For a bad option SourceFile holds the option's name instead of a path. Each row spoils
        // one version and keeps the other valid, so it is clear which one must be reported.
        Assert.Equal(option, error.SourceFile);
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_output_whole()
    {
        ContentBuilder.Build(SmallSource.Options(folder));
        // The snapshot is taken between the good build and the failing one, which both target the
        // same folder.
        var before = Snapshot(folder.Out());
        folder.Write("base/luacore/Broken.lua", "end end");

        Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));

        Assert.Equal(before, Snapshot(folder.Out()));
    }

    [Fact]
    public void The_output_folder_may_not_lie_inside_the_source()
    {
        var options = new ContentBuildOptions { SourcePath = folder.Source, OutputPath = Path.Combine(folder.Source, "out"), ResVersion = "1.0.3" };
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(options));
        Assert.Contains("inside the content source", error.Message);
        // The refusal has to come before the folder is created, or the source itself would be
        // changed.
        Assert.False(Directory.Exists(Path.Combine(folder.Source, "out")));
    }

    [Fact]
    public void A_source_folder_that_does_not_exist_is_named()
    {
        var missing = Path.Combine(folder.Path, "missing");
        var error = Assert.Throws<ContentBuildException>(() =>
            ContentBuilder.Build(new ContentBuildOptions { SourcePath = missing, OutputPath = folder.Out(), ResVersion = "1.0.3" }));
        // The path is reported just as it was passed in, without going through folder.Display.
        Assert.Equal(missing, error.SourceFile);
    }

    /// <summary>
    /// Maps relative paths to SHA-256 digests, so two snapshots are equal only when the same files
    /// hold the same bytes. Empty folders and file times are not recorded.
    /// </summary>
    static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
