/*
 * Builds a small source into a temporary folder and checks the result from both ends: the files on
 * disk and the assets the engine loads from them. The constructor writes the source; a test then
 * runs ContentBuilder and reads the two trees it produces, "server" for download and
 * "StreamingAssets" for built-in content. Tree lists a folder in a comparable form, and Load
 * fetches a bundle by name. Loaded bundles are static state shared through AssetBundle, so Dispose
 * unloads them before the next test loads bundles of the same names.
 */
using System.Security.Cryptography;
using Fernwick.Engine;
using Fernwick.Manifests;
using Fernwick.Scripting;

namespace Fernwick.Content.Tests;

/// <summary>A build of a small source: what it writes and what the engine reads back from it.</summary>
public sealed class ContentBuildTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly World world = new(new ManualClock());

    public ContentBuildTests() => SmallSource.Write(folder);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Kept in ordinal order, because the file list's keys are compared with this array as a
    /// sequence.
    /// </summary>
    static readonly string[] Bundles = ["base/luacore.unity3d", "ui/icons.unity3d", "ui/panels.unity3d"];

    [Theory]
    [InlineData(ContentPlatform.None, "")]
    [InlineData(ContentPlatform.Android, "android/1.0.25/")]
    [InlineData(ContentPlatform.Ios, "ios/1.0.25/")]
    [InlineData(ContentPlatform.Pc, "pc/1.0.25/")]
    public void The_server_tree_and_the_builtin_content_hold_every_file_where_the_host_looks(ContentPlatform platform, string prefix)
    {
        var result = ContentBuilder.Build(SmallSource.Options(folder, platform: platform));

        var server = Path.Combine(folder.Out(), "server");
        var builtIn = Path.Combine(folder.Out(), "StreamingAssets");
        Assert.Equal(server, result.ServerPath);
        Assert.Equal(builtIn, result.StreamingAssetsPath);
        var expectedServer = new List<string> { prefix + "ModuleConfig.txt", prefix + "1.0.3/file.json" };
        expectedServer.AddRange(Bundles.Select(b => prefix + "1.0.3/" + b));
        // The log lies under the prefix twice: for Pc it is pc/1.0.25/pc/1.0.25/UpdateLog.txt,
        // while with no platform it is plain UpdateLog.txt.
        expectedServer.Add(prefix + (prefix.Length == 0 ? "" : prefix) + "UpdateLog.txt");
        Assert.Equal(expectedServer.Order(StringComparer.Ordinal), Tree(server));
        Assert.Equal(Bundles.Append("dependency.json").Order(StringComparer.Ordinal), Tree(builtIn));
        // The four extra files are the built-in copies of the three bundles and dependency.json.
        // With six server files the build reports 10 written.
        Assert.Equal((3, expectedServer.Count + 4), (result.Bundles, result.FilesWritten));

        var config = ModuleConfig.Parse(File.ReadAllText(Path.Combine(server, prefix + "ModuleConfig.txt")));
        Assert.Equal(("1.0.25", "https://apps.example/ios", "", "1.0.3"), (config.appVersion, config.iOSUrl, config.androidUrl, config.resVersion));
        Assert.Equal([ContentBuildOptions.DefaultResUrl], config.resUrl);
        Assert.Equal(["base", "ui"], config.modules!);
        Assert.Equal(1, config.updateMode);
        // ReadAllText decodes as UTF-8 here, so the Chinese characters show that the log text
        // keeps its encoding through the build.
        Assert.Equal("新版本 new version", File.ReadAllText(Path.Combine(server, prefix + prefix + "UpdateLog.txt")));
    }

    [Fact]
    public void The_file_list_describes_each_bundle_file_and_the_builtin_table_is_derived_from_it()
    {
        ContentBuilder.Build(SmallSource.Options(folder));
        var root = Path.Combine(folder.Out(), "server", "1.0.3");
        var list = ModuleMD5File.Parse(File.ReadAllText(Path.Combine(root, "file.json")));

        Assert.Equal(Bundles, list.moduleDatas.Keys);
        long total = 0;
        // An entry is checked against the bytes on disk and against the loaded bundle, so a list
        // that is merely consistent with itself does not pass.
        foreach (var (name, data) in list.moduleDatas)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, name));
            Assert.Equal(name, data.abName);
            Assert.Equal(bytes.LongLength, data.size);
            // The digest covers the whole bundle file and is written as lower-case hex; upper case
            // would fail this comparison.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), data.md5);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder.Out(), "StreamingAssets", name)));
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            // Unlike the MD5, this hash is read from the loaded bundle and not computed here from
            // the file.
            Assert.Equal(bundle.hash.ToString(), data.hash128);
            Assert.Equal(data.dependency, bundle.dependencies);
            total += bytes.LongLength;
        }
        Assert.Equal(total, list.size);
        Assert.Equal(["ui/icons.unity3d"], list.moduleDatas["ui/panels.unity3d"].dependency);
        Assert.Empty(list.moduleDatas["ui/icons.unity3d"].dependency);
        // spriteNames lists atlases, not single sprites: the bundle also holds coin, leaf, star
        // and flag, yet only "icons" appears.
        Assert.Equal(["icons"], list.moduleDatas["ui/icons.unity3d"].spriteNames);
        Assert.Empty(list.moduleDatas["base/luacore.unity3d"].spriteNames);

        var table = File.ReadAllText(Path.Combine(folder.Out(), "StreamingAssets", "dependency.json"));
        // The table must equal, character for character, the one derived from the parsed file
        // list, so the two cannot disagree about dependencies or atlas names.
        Assert.Equal(ModuleDependency.FromFileList(list).ToJson(), table);
        Assert.Equal("ui/icons.unity3d", ModuleDependency.Parse(table).spritenames["icons"]);
    }

    [Fact]
    public void A_second_build_of_the_same_source_gives_the_same_bytes()
    {
        // Two output folders are used so that an output path finding its way into a file would
        // show as a difference. Byte code is on so that compiled scripts are compared too.
        ContentBuilder.Build(SmallSource.Options(folder, "first", byteCode: true));
        ContentBuilder.Build(SmallSource.Options(folder, "second", byteCode: true));
        // Building again over an existing output replaces it with the same bytes too.
        ContentBuilder.Build(SmallSource.Options(folder, "second", byteCode: true));

        var first = Tree(folder.Out("first"));
        // The file names are compared first, because the loop below walks only the first tree and
        // would miss an extra file in the second.
        Assert.Equal(first, Tree(folder.Out("second")));
        foreach (var file in first)
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder.Out("first"), file)), File.ReadAllBytes(Path.Combine(folder.Out("second"), file)));
        // A folder directly in the output whose name starts with a dot would be a working folder
        // left behind by the rebuild.
        Assert.DoesNotContain(Directory.GetDirectories(folder.Out("second")), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void Atlas_sprites_show_their_own_images_on_the_packed_pages()
    {
        ContentBuilder.Build(SmallSource.Options(folder));
        var bundle = Load("ui/icons.unity3d");

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal("icons", atlas.tag);
        Assert.Equal(["coin", "leaf", "star"], atlas.GetSprites().Select(s => s.name));
        var placed = new List<Rect>();
        foreach (var (file, w, h, seed) in SmallSource.AtlasImages)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var sprite = bundle.LoadAsset<Sprite>(name)!;
            // A sprite can be asked for by bare name or by its path within the bundle folder:
            // ui/icons/icons.atlas/sub/coin.png is found as "coin" and as
            // "icons.atlas/sub/coin.png". Both must give the same object.
            Assert.Same(bundle.LoadAsset<Sprite>(file["ui/icons/".Length..]), sprite);
            Assert.Equal(sprite.rect, atlas.GetSprite(name)!.rect);
            Assert.Equal((float)w, sprite.rect.width);
            Assert.Equal((float)h, sprite.rect.height);
            // This check comes before the rect is added to the list, since a sprite would
            // otherwise overlap itself.
            Assert.DoesNotContain(placed, r => r.Overlaps(sprite.rect));
            placed.Add(sprite.rect);
            // Source rows run from the top, texture rows from the bottom.
            var source = Images.Rgba(w, h, seed);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // For an image three rows high, source row 0 is read at rect.y + 2 and source
                    // row 2 at rect.y.
                    var p = sprite.texture.GetPixel32((int)sprite.rect.x + x, (int)sprite.rect.y + (h - 1 - y));
                    var i = (y * w + x) * 4;
                    Assert.Equal((source[i], source[i + 1], source[i + 2], source[i + 3]), (p.r, p.g, p.b, p.a));
                }
        }
        Assert.Equal(new Vector2(0.5f, 0f), bundle.LoadAsset<Sprite>("leaf")!.normalizedPivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), bundle.LoadAsset<Sprite>("star")!.normalizedPivot);

        // flag is a loose image outside the atlas, so its rect starts at the origin of its own 4
        // by 3 texture instead of somewhere on a page.
        var flag = bundle.LoadAsset<Sprite>("flag")!;
        Assert.Equal(new Rect(0, 0, 4, 3), flag.rect);
        Assert.Equal(FilterMode.Point, flag.texture.filterMode);
    }

    [Fact]
    public void A_template_finds_its_atlas_sprite_once_the_bundle_it_depends_on_is_loaded()
    {
        ContentBuilder.Build(SmallSource.Options(folder));
        var panels = Load("ui/panels.unity3d");
        // The dependencies are loaded after the bundle that needs them. That is early enough,
        // because the sprite reference only has to resolve once the template is loaded and
        // instantiated.
        foreach (var dependency in panels.dependencies) Load(dependency);

        var template = panels.LoadAsset<TemplateAsset>("Panel")!;
        var instance = template.Instantiate()!;

        var sprite = instance.GetComponent<SpriteHolder>()!.sprite;
        Assert.NotNull(sprite);
        // The template must hold the very object the icons bundle hands out, not an equal second
        // sprite.
        Assert.Same(AssetBundle.GetLoadedAssetBundle("ui/icons.unity3d")!.LoadAsset<Sprite>("star"), sprite);
        Assert.Equal("{\n  \"speed\": 3\n}", panels.LoadAsset<DataAsset>("config")!.Json);
        Assert.Equal("plain text", panels.LoadAsset<TextAsset>("notes")!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_run_from_the_core_script_bundle_as_source_or_byte_code(bool byteCode)
    {
        ContentBuilder.Build(SmallSource.Options(folder, byteCode: byteCode));
        var bytes = File.ReadAllBytes(Path.Combine(folder.Out(), "StreamingAssets", "base", "luacore.unity3d"));
        var source = new BundleScriptSource();
        source.AddBundle("luacore", AssetBundle.LoadFromMemory(bytes)!);

        Assert.True(source.TryRead("Logic/Network", out var network));
        // A precompiled Lua chunk starts with the escape character followed by "Lua", and source
        // text does not, so this tells which form the bundle holds.
        Assert.Equal(byteCode, network.AsSpan().StartsWith("\u001bLua"u8));

        using var vm = new LuaVM();
        vm.Loader.AddSource(source);
        // The trace table must exist before the scripts run, since the final concat reads what
        // their functions put into it.
        vm.DoString("trace = {}");
        vm.DoFile("Main");
        vm.DoFile("Game");
        vm.DoFile("Logic/Network");
        // The files have been run by now, so their functions are defined. The order of these three
        // calls gives the expected "Main,Start,OnInitOK".
        vm.CallFunction("Main");
        vm.CallFunction("Network.Start");
        vm.CallFunction("Game.OnInitOK");
        Assert.Equal("Main,Start,OnInitOK", vm.DoString("return table.concat(trace, ',')")[0]);
    }

    [Fact]
    public void The_sample_content_builds_and_its_template_depends_on_its_atlas()
    {
        // The sample is read from the checkout, not from beside the test assembly, so its content
        // need not be copied to the build output.
        var sample = Path.Combine(RepositoryRoot(), "content", "sample");
        ContentBuilder.Build(new ContentBuildOptions { SourcePath = sample, OutputPath = folder.Out("sample"), ResVersion = "1.0.1" });

        var list = ModuleMD5File.Parse(File.ReadAllText(Path.Combine(folder.Out("sample"), "server", "1.0.1", "file.json")));
        Assert.Contains("base/luacore.unity3d", list.moduleDatas.Keys);
        // Single also requires that exactly one bundle lists the icons atlas. Its name is not
        // fixed here, so the sample may move the atlas to another bundle.
        var (atlasBundle, atlasData) = list.moduleDatas.Single(e => e.Value.spriteNames.Contains("icons"));
        Assert.Contains(list.moduleDatas.Values, d => d.dependency.Contains(atlasBundle));

        var core = Load("base/luacore.unity3d", Path.Combine(folder.Out("sample"), "StreamingAssets"));
        Assert.NotNull(core.LoadAsset<TextAsset>("Main.lua"));
        Assert.NotNull(core.LoadAsset<TextAsset>("Game.lua"));
        Assert.NotNull(core.LoadAsset<TextAsset>("Logic/Network.lua"));
        var atlas = Load(atlasBundle, Path.Combine(folder.Out("sample"), "StreamingAssets"));
        Assert.NotNull(atlas.LoadAsset<SpriteAtlas>(atlasData.spriteNames[0]));
    }

    /// <summary>
    /// Returns the bundle if one of that name is already loaded, and only otherwise reads its file,
    /// so a bundle can be asked for repeatedly. In the first case builtIn has no effect. A file
    /// that does not load as a bundle throws instead of giving null.
    /// </summary>
    AssetBundle Load(string name, string? builtIn = null)
    {
        builtIn ??= Path.Combine(folder.Out(), "StreamingAssets");
        return AssetBundle.GetLoadedAssetBundle(name)
            ?? AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(builtIn, name)))
            ?? throw new InvalidOperationException($"{name} does not load");
    }

    /// <summary>The checkout this test was compiled from (the build output may live elsewhere).</summary>
    internal static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        // The compiler fills in thisFile at the call site. The walk goes up one folder at a time
        // and ends at the solution file, or with null above the file system root, which becomes
        // the exception.
        var dir = Path.GetDirectoryName(thisFile);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Fernwick.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The repository root (Fernwick.sln) is not above " + thisFile);
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order make the result comparable across
    /// platforms and between output folders. Empty folders do not appear.
    /// </summary>
    static List<string> Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
}
