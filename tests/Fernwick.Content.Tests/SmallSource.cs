/*
 * Provides the small content source that the build tests share, with fixed texts, generated images
 * and matching build options. Write puts the files into a SourceFolder, and Options points a build
 * at that same folder. Tests elsewhere rely on its names, version and number of bundles, so a
 * change here can break them.
 */
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Content.Tests;

/// <summary>A component with a sprite field, for templates built in the tests.</summary>
public sealed class SpriteHolder : Component
{
    /// <summary>
    /// PanelTemplate sets this field by its name and finds the class by its full name, so renaming
    /// either breaks the template.
    /// </summary>
    public Sprite? sprite;
}

/// <summary>A small content source: scripts, an atlas, a loose image, a template using the atlas, data and text.</summary>
static class SmallSource
{
    /// <summary>
    /// Sizes and seeds all differ, so sprites mixed up during packing can be told apart; the coin
    /// lies in a subfolder of the atlas.
    /// </summary>
    public static readonly (string file, int w, int h, int seed)[] AtlasImages =
    [
        ("ui/icons/icons.atlas/star.png", 10, 12, 1),
        ("ui/icons/icons.atlas/leaf.png", 7, 5, 2),
        ("ui/icons/icons.atlas/sub/coin.png", 16, 16, 3),
    ];

    /// <summary>
    /// Names the bundle as UI/Icons although the folder is ui/icons, so the build has to match it
    /// regardless of case.
    /// </summary>
    public const string PanelTemplate = """
        { "name": "Panel",
          // comments are allowed in templates
          "components": [ { "type": "Fernwick.Content.Tests.SpriteHolder",
            "fields": { "sprite": { "asset": { "bundle": "UI/Icons", "name": "star", "type": "Sprite" } } } } ] }
        """;

    public static void Write(SourceFolder f)
    {
        f.Write("content.json", """{ "iOSUrl": "https://apps.example/ios", "modules": ["base", "ui"], "updateMode": 1 }""");
        f.Write("UpdateLog.txt", "新版本 new version");
        // The scripts append to a trace table that they do not create, so whoever runs them must
        // define it first; its entries then show the order of the calls.
        f.Write("base/luacore/Main.lua", "function Main() trace[#trace + 1] = 'Main' end\n");
        f.Write("base/luacore/Game.lua", "Game = {}\nfunction Game.OnInitOK() trace[#trace + 1] = 'OnInitOK' end\n");
        f.Write("base/luacore/Logic/Network.lua", "Network = { Start = function() trace[#trace + 1] = 'Start' end }\n");
        foreach (var (file, w, h, seed) in AtlasImages) f.Write(file, Images.Png(w, h, seed));
        f.Write("ui/icons/flag.png", Images.Png(4, 3, 9));
        // The keys under assets are paths relative to this bundle's folder, so an image inside the
        // atlas is named with the atlas folder in front.
        f.Write("ui/icons/bundle.json", """
            { "atlases": { "icons": { "padding": 1 } },
              "assets": { "icons.atlas/leaf.png": { "meta": { "pivot": [0.5, 0] } },
                          "flag.png": { "meta": { "filterMode": "Point" } } } }
            """);
        f.Write("ui/panels/Panel.prefab.json", PanelTemplate);
        f.Write("ui/panels/config.json", """{ "speed": 3 }""");
        f.Write("ui/panels/notes.txt", "plain text");
        f.Write("ui/panels/README.md", "text asset too");
    }

    /// <summary>
    /// The version 1.0.3 also appears in paths the tests build by hand, so the two must change
    /// together.
    /// </summary>
    public static ContentBuildOptions Options(SourceFolder f, string output = "out", bool byteCode = false,
        ContentPlatform platform = ContentPlatform.None) => new()
    {
        SourcePath = f.Source,
        OutputPath = f.Out(output),
        ResVersion = "1.0.3",
        Platform = platform,
        ByteCode = byteCode,
    };
}
