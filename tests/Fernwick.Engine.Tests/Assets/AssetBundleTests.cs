/*
 * Covers the life of an asset bundle: building it, loading it from memory or a file, finding
 * assets in it, resolving references between bundles, and unloading it. Loaded bundles sit in a
 * registry that belongs to the current world, and a name can be registered there only once, so
 * tests that load the same name again must unload first or switch worlds. Most expected failures
 * are null results with a logged error, which the tests read through a log capture. The bundles
 * come mainly from BundleFiles.Ui, with hand-made archives for the malformed cases.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with a fresh
    /// world and an empty registry.
    /// </summary>
    readonly World world = new();

    public void Dispose()
    {
        // Bundles go first, while the world that holds their registry still exists. The call acts
        // on the current world, so a test that made another one has to switch back before it ends.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    /// <summary>
    /// Turns a refused bundle into a clear test failure instead of a null reference further on.
    /// </summary>
    static AssetBundle Load(byte[] bytes) => AssetBundle.LoadFromMemory(bytes) ?? throw new Xunit.Sdk.XunitException("bundle did not load");

    [Theory]
    [InlineData("btn")]
    [InlineData("BTN")]
    [InlineData("UI/Common/btn.png")]
    [InlineData("ui/common/BTN.PNG")]
    public void Assets_are_found_by_name_or_path_in_any_case(string key)
    {
        var bundle = Load(BundleFiles.Ui().Build());
        var sprite = bundle.LoadAsset<Sprite>(key);
        Assert.NotNull(sprite);
        // Repeated loads hand back the same object whichever form of the key is used, so callers
        // can compare assets by reference.
        Assert.Same(bundle.LoadAsset<Sprite>("btn"), sprite);
        Assert.True(bundle.Contains(key));
    }

    /// <summary>
    /// An existing name asked for as the wrong type is treated like an unknown name: the result is
    /// null, not a failed cast.
    /// </summary>
    [Fact]
    public void Unknown_names_and_types_give_null_not_errors()
    {
        var bundle = Load(BundleFiles.Ui().Build());
        Assert.Null(bundle.LoadAsset("nope"));
        Assert.Null(bundle.LoadAsset(""));
        Assert.Null(bundle.LoadAsset<AudioClip>("btn"));
        Assert.Null(bundle.LoadAsset("readme", typeof(string)));
        Assert.False(bundle.Contains("nope"));
        Assert.Empty(bundle.LoadAllAssets<Material>());
    }

    [Fact]
    public void Loading_as_any_object_then_filtering_by_type_works()
    {
        var bundle = Load(BundleFiles.Ui().Build());
        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("readme", typeof(EngineObject)));
        Assert.Equal("héllo", text.text);
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset("btn"));
        // The image a sprite was read from answers to the same name as a texture.
        Assert.Same(sprite.texture, bundle.LoadAsset<Texture>("btn"));
        Assert.Same(text, bundle.LoadAsset<TextAsset>("readme"));
    }

    /// <summary>
    /// The manifest has three entries but four objects come back, because the sprite "btn" brings
    /// its texture along, placed right after it. Filtering by Texture therefore finds "btn" as well
    /// as "frame".
    /// </summary>
    [Fact]
    public void Loading_all_assets_keeps_manifest_order_and_filters_by_type()
    {
        var bundle = Load(BundleFiles.Ui().Build());
        Assert.Equal(["btn", "frame"], bundle.LoadAllAssets<Texture>().Select(t => t.name));
        Assert.Equal(
            [typeof(Sprite), typeof(Texture), typeof(TextAsset), typeof(Texture)],
            bundle.LoadAllAssets().Select(o => o.GetType()));
        var frame = bundle.LoadAsset<Texture>("frame")!;
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (frame.filterMode, frame.wrapMode));
    }

    [Fact]
    public void The_manifest_gives_name_hash_dependencies_and_asset_names()
    {
        var hash = Hash128.Compute("v7");
        var builder = BundleFiles.Ui();
        // A hash set on the builder is carried into the manifest unchanged, so the loaded bundle
        // reports this value.
        builder.contentHash = hash;
        var bundle = Load(builder.Build());
        Assert.Equal("ui/common.unity3d", bundle.name);
        Assert.Equal(hash, bundle.hash);
        Assert.Equal(["base/shared.unity3d"], bundle.dependencies);
        // Names come in manifest order, and an asset added with a path is listed by that path. The
        // sprite's texture has no entry of its own.
        Assert.Equal(["UI/Common/btn.png", "readme", "frame"], bundle.GetAllAssetNames());
        Assert.Same(bundle, AssetBundle.GetLoadedAssetBundle("UI/Common.unity3d"));
    }

    /// <summary>
    /// The second load must neither replace the first bundle nor register another. Unloading frees
    /// the name even when the assets are kept, so the same bytes then load again.
    /// </summary>
    [Fact]
    public void A_bundle_already_loaded_under_its_name_is_refused_without_a_second_copy()
    {
        var bytes = BundleFiles.Ui().Build();
        var first = Load(bytes);
        using (var log = Log.Capture())
        {
            Assert.Null(AssetBundle.LoadFromMemory(bytes));
            Assert.True(log.Contains(LogLevel.Error, "Asset bundle 'ui/common.unity3d' is already loaded"));
        }
        Assert.Equal([first], AssetBundle.GetAllLoadedAssetBundles());

        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    /// <summary>
    /// The bundle itself dies in both cases; the flag decides only what happens to the assets
    /// already loaded from it, including the texture behind a sprite. A destroyed text asset reads
    /// as empty text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_keeps_or_destroys_the_loaded_assets(bool destroyAssets)
    {
        var bundle = Load(BundleFiles.Ui().Build());
        var sprite = bundle.LoadAsset<Sprite>("btn")!;
        var text = bundle.LoadAsset<TextAsset>("readme")!;

        bundle.Unload(destroyAssets);

        Assert.False(bundle.IsAlive);
        Assert.Equal(!destroyAssets, sprite.IsAlive);
        Assert.Equal(!destroyAssets, sprite.texture.IsAlive);
        Assert.Equal(destroyAssets ? "" : "héllo", text.text);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("readme"));
        Assert.True(log.Contains(LogLevel.Error, "the bundle has been unloaded"));
        Assert.Null(AssetBundle.GetLoadedAssetBundle("ui/common.unity3d"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Each_world_has_its_own_loaded_bundles()
    {
        var bytes = BundleFiles.Ui().Build();
        var mine = Load(bytes);
        // Creating a world makes it the current one, so the static bundle calls inside this block
        // work on its registry and not on the first one.
        using (var other = new World())
        {
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            var theirs = Load(bytes); // the same name loads again in another world
            Assert.NotSame(mine, theirs);
            theirs.Unload(true);
        }
        // Without this switch the check below and the clean-up in Dispose would not act on the
        // first world.
        world.MakeCurrent();
        Assert.Equal([mine], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_all_bundles_empties_the_registry()
    {
        var a = Load(BundleFiles.Ui("a/one.unity3d").Build());
        var b = Load(BundleFiles.Ui("a/two.unity3d").Build());
        var kept = a.LoadAsset<TextAsset>("readme")!;
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.True(kept.IsAlive);
    }

    /// <summary>
    /// Gives a label, the file's bytes and a fragment of the expected error. The manifest arguments
    /// are raw JSON, so "\"1\"" is a string where a number belongs and "2" is a number. Changing
    /// one value of an otherwise valid manifest shows that the error comes from that value.
    /// </summary>
    public static TheoryData<string, byte[], string> RejectedFiles()
    {
        var good = BundleFiles.Ui("t/good.unity3d").Build();
        return new()
        {
            { "empty", [], "not a ZIP archive" },
            { "text", "just some text"u8.ToArray(), "not a ZIP archive" },
            { "truncated", good[..(good.Length / 2)], "truncated" },
            { "cut at the end", good[..^1], "truncated" },
            { "no manifest", BundleFiles.Zip(("payload/0", "x")), "no 'bundle.json' manifest" },
            { "manifest not JSON", BundleFiles.Zip(("bundle.json", "{nope")), "manifest is not valid JSON" },
            { "manifest not an object", BundleFiles.Zip(("bundle.json", "[]")), "not a JSON object" },
            { "format as text", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(format: "\"1\"")), ("payload/0", "x")), "no format number" },
            { "assets not an array", BundleFiles.Zip(("bundle.json", "{\"format\":1,\"name\":\"a/b\",\"hash\":\"" + BundleFiles.GoodHash + "\",\"assets\":{}}")), "no 'assets' array" },
            { "newer format", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(format: "2")), ("payload/0", "x")), "format 2 is not supported" },
            { "no name", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(name: "\"\"")), ("payload/0", "x")), "non-empty string 'name'" },
            { "bad hash", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(hash: "\"abc\"")), ("payload/0", "x")), "hash 'abc' is not 32 hexadecimal digits" },
            { "unknown type", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(type: "\"Mesh\"")), ("payload/0", "x")), "unknown asset type 'Mesh'" },
            { "missing payload", BundleFiles.Zip(("bundle.json", BundleFiles.Manifest(entry: "\"payload/9\"")), ("payload/0", "x")), "missing entry 'payload/9'" },
        };
    }

    /// <summary>
    /// Asserting a single error matters: a refused file must not set off a chain of follow-up
    /// messages. The message opens with the data's size because data in memory has no file name to
    /// report.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void Files_that_are_not_whole_bundles_are_refused_with_a_clear_error(string label, byte[] bytes, string expected)
    {
        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(expected, error);
        Assert.StartsWith($"the bundle data ({bytes.Length} bytes)", error);
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = label;
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_checksum_is_checked_when_given()
    {
        var bytes = BundleFiles.Ui().Build();
        var crc = Crc32.Compute(bytes);
        using (var log = Log.Capture())
        {
            // Flipping the lowest bit gives a checksum that is certain to differ. The refused
            // bundle is not registered, so the same name can load below with the right value.
            Assert.Null(AssetBundle.LoadFromMemory(bytes, crc ^ 1));
            Assert.True(log.Contains(LogLevel.Error, "failed its checksum"));
        }
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes, crc));
    }

    [Fact]
    public void A_damaged_payload_fails_that_asset_only()
    {
        var bytes = BundleFiles.Ui().Build();
        // The image payload is stored uncompressed: flip a byte inside its pixel data.
        var png = bytes.AsSpan().IndexOf("IDAT"u8);
        // The chunk type takes four bytes and the zlib header two, so offset 6 is the first byte
        // of compressed data. XOR with 0xFF changes it whatever it was. The bundle still loads,
        // because a payload is checked when its asset is read.
        bytes[png + 6] ^= 0xFF;
        var bundle = Load(bytes);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<Sprite>("btn"));
        Assert.True(log.Contains(LogLevel.Error, "Cannot load asset 'btn' (Sprite) from bundle 'ui/common.unity3d'"));
        Assert.True(log.Contains(LogLevel.Error, "is damaged"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("readme"));
    }

    /// <summary>
    /// Equal input must give identical bytes, so nothing such as the build time may enter the file.
    /// With no hash set, the builder derives one that changes with the content.
    /// </summary>
    [Fact]
    public void The_builder_gives_the_same_bytes_for_the_same_input()
    {
        var a = BundleFiles.Ui().Build();
        Assert.Equal(a, BundleFiles.Ui().Build());
        var changed = BundleFiles.Ui().AddText("extra", "TextAsset", "1").Build();
        Assert.NotEqual(a, changed);
        var hashA = Load(a).hash;
        // Both builds carry the same bundle name, so the first must be unloaded before the second
        // can load.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.NotEqual(hashA, Load(changed).hash);
    }

    /// <summary>
    /// Bad types and metadata are refused when the asset is added; Build is never reached, so the
    /// exception points to the faulty call.
    /// </summary>
    [Theory]
    [InlineData("Mesh", null, "not a registered asset type")]
    [InlineData("TextAsset", "[1]", "must be a JSON object")]
    [InlineData("TextAsset", "{", "not valid JSON")]
    public void The_builder_refuses_bad_input(string type, string? meta, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => new AssetBundleBuilder("x/y.unity3d").Add("a", type, [1], meta));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Bundles_load_from_files_and_a_missing_file_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("fw-bundle-");
        try
        {
            var path = Path.Combine(dir.FullName, "common.unity3d");
            BundleFiles.Ui().BuildToFile(path);
            var bundle = AssetBundle.LoadFromFile(path);
            Assert.NotNull(bundle);
            Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("readme")!.text);

            var missing = Path.Combine(dir.FullName, "missing.unity3d");
            // The capture starts after the successful load, so the exact list of errors below
            // covers only the missing file.
            using var log = Log.Capture();
            Assert.Null(AssetBundle.LoadFromFile(missing));
            Assert.Equal([$"Asset bundle file not found: '{missing}'."], log.Messages(LogLevel.Error));
            Assert.Equal([bundle], AssetBundle.GetAllLoadedAssetBundles());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Declaring a dependency does not load it. References are looked up when the asset is read,
    /// and the first failure is not remembered, so the same call succeeds once the shared bundle is
    /// present.
    /// </summary>
    [Fact]
    public void Cross_bundle_references_resolve_through_loaded_bundles()
    {
        var shared = new AssetBundleBuilder("base/shared.unity3d").Add("sheet", "Texture", TestMedia.Png(2, 2, BundleFiles.Red)).Build();
        var ui = new AssetBundleBuilder("ui/panel.unity3d")
            .AddDependency("base/shared.unity3d")
            .AddText("mat", "Material", """{"shader":"UI/Default","textures":{"_MainTex":{"bundle":"base/shared.unity3d","name":"sheet"}}}""")
            .Build();

        var panel = Load(ui);
        Assert.Null(panel.LoadAsset<Material>("mat")); // its dependency is not loaded yet

        var sharedBundle = Load(shared);
        var material = panel.LoadAsset<Material>("mat");
        Assert.NotNull(material);
        Assert.Same(sharedBundle.LoadAsset<Texture>("sheet"), material.mainTexture);

        var resolver = new BundleAssetResolver();
        // The resolver accepts a bundle name without its extension and an asset name in any case.
        // An unknown bundle or an unsuitable type gives null.
        Assert.Same(material.mainTexture, resolver.Resolve("base/shared", "SHEET", typeof(Texture)));
        Assert.Null(resolver.Resolve("base/other", "sheet", typeof(Texture)));
        Assert.Null(resolver.Resolve("base/shared", "sheet", typeof(AudioClip)));
    }

    [Fact]
    public void Loaded_versions_are_cached_per_name_until_cleared()
    {
        var bytes = BundleFiles.Ui().Build();
        var version = Hash128.Parse("00000000000000000000000000000abc");
        // A version passed in is recorded in place of the manifest's hash, whereas the plain load
        // below records the hash. Unloading does not remove the entry, so both are listed, in load
        // order.
        var bundle = AssetBundle.LoadFromMemory(bytes, version, 0)!;
        bundle.Unload(true);
        var plain = Load(bytes);

        Assert.Equal([version, plain.hash], Caching.GetCachedVersions("ui/common.unity3d"));
        Assert.True(Caching.IsVersionCached("UI/COMMON.unity3d", version));
        Assert.True(Caching.ClearCachedVersions("ui/common.unity3d"));
        Assert.Empty(Caching.GetCachedVersions("ui/common.unity3d"));
        // The result tells whether anything was removed, so clearing a second time gives false.
        Assert.False(Caching.ClearCachedVersions("ui/common.unity3d"));
    }
}
