using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class FontAssetLoaderTests
{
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
        var other = m.LoadSyncTMPFontAsset("Apk/ApkIn", "Other SDF")!;
        Assert.NotSame(latin, other);

        latin.fallbackFontAssets.Add(other);
        var again = m.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF");
        Assert.Same(latin, again);
        Assert.Same(other, Assert.Single(again!.fallbackFontAssets));
    }

    [Fact]
    public void A_destroyed_font_asset_is_made_again_from_its_font()
    {
        using var res = WithFonts();
        var first = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF")!;
        EngineObject.DestroyImmediate(first);

        var second = res.Manager.LoadSyncTMPFontAsset("apk/apkin", "Latin SDF");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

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
        if (error is not null) Assert.True(res.Log.Contains(LogLevel.Error, error), string.Join("\n", res.Log.Messages(LogLevel.Error)));
        // Asking again gives the same answer and makes nothing meanwhile.
        Assert.Null(res.Manager.LoadSyncTMPFontAsset(abName, assetName));
    }
}
