/*
 * Checks how the resource manager makes font assets from the fonts inside bundles. Each test fills
 * a harness with bundles, initialises it and asks LoadSyncTMPFontAsset for a font by bundle and
 * asset name, so no state passes from one test to another. The first class stores the engine's
 * embedded font under several names and covers sharing, fallbacks, destruction and failed loads.
 * The second loads the sample content's fonts and compares their characters with the text found in
 * the repository, so it needs the source tree on disk.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class FontAssetLoaderTests
{
    /// <summary>
    /// The bundle is built under its full file path, while the tests ask for it without the
    /// extension and in mixed case.
    /// </summary>
    const string Fonts = "apk/apkin.unity3d";

    /// <summary>A real TrueType font: the Latin-1 face the engine embeds.</summary>
    internal static byte[] FontBytes()
    {
        using var stream = typeof(FontAsset).Assembly.GetManifestResourceStream("Fernwick.Engine.UI.DejaVuSans-Latin1.ttf")
            ?? throw new InvalidOperationException("the engine's embedded font is missing");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    static ResourceHarness WithFonts()
    {
        var res = new ResourceHarness();
        // Two entries hold the same bytes, so only their names tell them apart. The other two are
        // for the failure cases: a Font whose payload cannot be turned into a font asset, and an
        // asset of another type.
        res.Bundle(Fonts, b => b
            .Add("Latin SDF", "Font", FontBytes())
            .Add("Other SDF", "Font", FontBytes())
            .Add("Broken SDF", "Font", TestPayloads.Font())
            .AddText("notes", "TextAsset", "not a font"));
        res.Init();
        return res;
    }

    [Fact]
    public void Every_caller_shares_one_font_asset_per_font_and_its_fallbacks_hold()
    {
        using var res = WithFonts();
        var m = res.Manager;

        var latin = m.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF");
        Assert.NotNull(latin);
        Assert.Equal("Latin SDF", latin.name);
        Assert.True(latin.HasCharacter('A'));
        // Another letter case reaches the same bundle, and equal font bytes still give separate
        // assets: sharing goes by asset name, not by content.
        var other = m.LoadSyncTMPFontAsset("Apk/ApkIn", "Other SDF")!;
        Assert.NotSame(latin, other);

        // The fallback is set on the shared object itself, so a load that rebuilt the asset would
        // lose it.
        latin.fallbackFontAssets.Add(other);
        var again = m.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF");
        Assert.Same(latin, again);
        Assert.Same(other, Assert.Single(again!.fallbackFontAssets));
    }

    [Fact]
    public void A_script_sets_a_fallback_on_a_loaded_font_that_the_host_sees_on_its_next_load()
    {
        using var res = WithFonts();
        using var vm = new Scripting.LuaVM();
        HostBindings.Register(vm);
        vm.SetGlobal("rm", res.Manager);
        var r = vm.DoString("""
            local base = rm:LoadSyncTMPFontAsset("apk/apkin", "Latin SDF")
            base.fallbackFontAssets:Add(rm:LoadSyncTMPFontAsset("apk/apkin", "Other SDF"))
            return base.name, base.fallbackFontAssets.Count, rm:LoadSyncTMPFontAsset("apk/apkin", "notes")
            """, "fonts.lua");

        // The Lua integer reaches the host as a long, hence 1L. The last value is nil because
        // "notes" is a text asset.
        Assert.Equal(new object?[] { "Latin SDF", 1L, null }, r);
        var latin = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF")!;
        Assert.Equal("Other SDF", Assert.Single(latin.fallbackFontAssets).name);
    }

    [Fact]
    public void A_destroyed_font_asset_is_made_again_from_its_font()
    {
        using var res = WithFonts();
        var first = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF")!;
        // Destruction takes effect at once, with no frame run in between, so the next load must
        // not hand out the dead object.
        EngineObject.DestroyImmediate(first);

        var second = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // A reference to a destroyed engine object is still not null, so being alive is checked
        // separately.
        Assert.True(second.IsAlive);
    }

    /// <summary>
    /// The rows are an asset of the wrong type, a name the bundle lacks, a font that cannot be read
    /// and a bundle that does not exist.
    /// </summary>
    public static TheoryData<string, string, string?> Failures => new()
    {
        // bundle, asset, a fragment of the logged error (null: nothing is logged as an error)
        { "apk/apkin", "notes", null },
        { "apk/apkin", "missing", null },
        { "apk/apkin", "Broken SDF", "Broken SDF" },
        { "apk/none", "Latin SDF", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_a_readable_font_of_that_name_the_answer_is_nil(string abName, string assetName, string? error)
    {
        using var res = WithFonts();
        Assert.Null(res.Manager.LoadSyncTMPFontAsset(abName, assetName));
        // The logged errors serve as the failure text, showing what was reported instead of the
        // expected fragment.
        if (error is not null) Assert.True(res.Log.Contains(LogLevel.Error, error), string.Join("\n", res.Log.Messages(LogLevel.Error)));
        // Asking again gives the same answer and makes nothing meanwhile.
        Assert.Null(res.Manager.LoadSyncTMPFontAsset(abName, assetName));
    }
}

public sealed class SampleFontTests
{
    static byte[] SampleFont(string file) => File.ReadAllBytes(Path.Combine(RepositoryPaths.Root, "content", "sample", "apk", "apkin", "fonts", file));

    /// <summary>Every CJK character written in the game's sources and content (messages, texts, scripts).</summary>
    static SortedSet<char> ChineseOfTheGame()
    {
        var root = RepositoryPaths.Root;
        // The set drops repeats and keeps the characters in order, so a list of missing ones reads
        // the same on each run.
        var found = new SortedSet<char>();
        foreach (var folder in new[] { "src", "content" })
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
        {
            // The separators on both sides make this match a whole folder named obj, which keeps
            // build output out of the scan.
            if (Path.GetExtension(file) is not (".cs" or ".lua" or ".json" or ".txt") || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // The ranges are the unified ideographs, CJK punctuation and the full-width forms. A
            // full-width comma (U+FF0C) is collected, an em dash (U+2014) is not.
            foreach (var c in File.ReadAllText(file))
                if (c is >= '\u4E00' and <= '\u9FFF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFFEF') found.Add(c);
        }
        return found;
    }

    [Fact]
    public void The_sample_fonts_load_through_the_font_loader_and_cover_the_games_chinese_and_latin_texts()
    {
        using var res = new ResourceHarness();
        res.Bundle("apk/apkin.unity3d", b => b
            .Add("DroidSansFallback SDF", "Font", SampleFont("DroidSansFallback-Subset.ttf"))
            .Add("DejaVuSans SDF", "Font", SampleFont("DejaVuSans-Latin.ttf")));
        res.Init();
        var latin = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "DejaVuSans SDF")!;
        var chinese = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "DroidSansFallback SDF")!;
        latin.fallbackFontAssets.Add(chinese);

        var games = ChineseOfTheGame();
        // With an empty set the coverage check below would pass without testing anything.
        Assert.NotEmpty(games);
        // Comparing the missing characters with an empty string makes a failure print exactly
        // which ones the font lacks.
        Assert.Equal("", new string([.. games.Where(c => !chinese.HasCharacter(c))]));
        var latinText = "The garden is waking up! 0123456789 (Fernwick) — café, naïve, 100 %";
        Assert.Equal("", new string([.. latinText.Where(c => !latin.HasCharacter(c))]));
        // Lookups start at the Latin font and name the font that supplied the glyph: × (U+00D7)
        // lies below 0x3000 and comes from the Latin font, 合 (U+5408) from the fallback.
        foreach (var c in "合成失败 Merge 2×")
        {
            Assert.True(latin.TryGetGlyph(c, out _, out var source), $"'{c}'");
            Assert.Same(c < 0x3000 ? latin : chinese, source);
        }
    }
}
