/*
 * Checks how a font asset finds glyphs through its list of fallback fonts and how it reports
 * changes to that list. Most tests build a small graph of fonts and look up omega, which the
 * built-in font lacks and the Mono and Sans fonts have. The source returned with the glyph shows
 * which font answered. Other tests cover change events, refused nulls, cycles, destroyed fonts and
 * copies.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class FontAssetFallbackTests
{
    const uint Chinese = 0x4E2D; // 中: in none of the test fonts

    [Fact]
    public void A_glyph_missing_from_the_base_font_comes_from_fallback_0()
    {
        var base0 = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        base0.fallbackFontAssets.Add(mono);

        // Without the flag only the font's own characters count, whereas TryGetGlyph below goes on
        // to the fallbacks without being asked.
        Assert.False(base0.HasCharacter(TextFonts.Omega));
        Assert.True(base0.HasCharacter(TextFonts.Omega, searchFallbacks: true));
        Assert.True(base0.TryGetGlyph(TextFonts.Omega, out var omega, out var source));
        Assert.Same(mono, source);
        // 1233 × 64 / 2048 is about 38.53 pixels: the advance is in the fallback's own metrics.
        Assert.Equal(1233f * 64f / 2048f, omega.advance, 3); // every Mono glyph is 1233 units wide
        Assert.Equal(0, omega.atlasIndex);
        Assert.Single(mono.atlasTextures);
        Assert.Empty(base0.atlasTextures); // the glyph lives in the fallback's atlas

        // A character the base font has is taken from it, though Mono has it too.
        Assert.True(base0.TryGetGlyph('A', out _, out var ownSource));
        Assert.Same(base0, ownSource);
    }

    [Fact]
    public void Replacing_fallback_0_changes_the_glyphs_source_and_raises_the_change_events_once()
    {
        var base0 = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        var sans = TextFonts.Sans();
        base0.fallbackFontAssets.Add(mono);
        Assert.True(base0.TryGetGlyph(TextFonts.Omega, out var before, out _));

        var own = 0;
        var any = 0;
        base0.fallbacksChanged += f => { Assert.Same(base0, f); own++; };
        // The static event reports changes of other font assets as well, so only those of this one
        // are counted.
        void Count(FontAsset f) { if (ReferenceEquals(f, base0)) any++; }
        FontAsset.anyFallbacksChanged += Count;
        try
        {
            base0.fallbackFontAssets[0] = sans;
            Assert.Equal((1, 1), (own, any));
            base0.fallbackFontAssets[0] = sans; // the same asset again changes nothing
            Assert.Equal((1, 1), (own, any));
        }
        finally
        {
            // A static event would keep the handler, and the fonts it captures, beyond this test.
            FontAsset.anyFallbacksChanged -= Count;
        }
        Assert.True(base0.TryGetGlyph(TextFonts.Omega, out var after, out var source));
        Assert.Same(sans, source);
        // The advance found earlier must not be reused once the fallback is replaced.
        Assert.NotEqual(before.advance, after.advance);
    }

    [Fact]
    public void Every_kind_of_list_change_raises_the_event_once()
    {
        var font = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        var sans = TextFonts.Sans();
        var count = 0;
        font.fallbacksChanged += _ => count++;
        (string what, Action change)[] changes =
        [
            ("add", () => font.fallbackFontAssets.Add(mono)),
            ("insert", () => font.fallbackFontAssets.Insert(0, sans)),
            ("remove", () => font.fallbackFontAssets.RemoveAt(0)),
            ("set all", () => font.fallbackFontAssets.SetAll([sans, mono])),
            ("clear", () => font.fallbackFontAssets.Clear()),
        ];
        // The order matters, as each step must really change the list: removing entry 0 takes Sans
        // out and leaves Mono, so setting Sans and Mono makes a difference, and clearing then has
        // something to remove.
        foreach (var (what, change) in changes)
        {
            var before = count;
            change();
            Assert.True(count == before + 1, what);
        }
        font.fallbackFontAssets.Clear(); // already empty
        font.fallbackFontAssets.SetAll([]); // no difference
        // The two calls above changed nothing, so the count is still one for each of the five
        // changes.
        Assert.Equal(changes.Length, count);
    }

    [Fact]
    public void A_null_fallback_is_refused_and_leaves_the_list_as_it_was()
    {
        var font = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        font.fallbackFontAssets.Add(mono);
        // Both adding and assigning null are ignored without an exception, and Mono keeps its
        // place.
        font.fallbackFontAssets.Add(null!);
        font.fallbackFontAssets[0] = null!;
        Assert.Equal([mono], font.fallbackFontAssets);
    }

    [Fact]
    public void Fallbacks_are_searched_depth_first_in_order()
    {
        // base → [inner → [mono], sans]: omega is in mono (under the first fallback) and in sans.
        var base0 = TextFonts.Builtin();
        var inner = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        var sans = TextFonts.Sans();
        inner.fallbackFontAssets.Add(mono);
        base0.fallbackFontAssets.SetAll([inner, sans]);
        Assert.True(base0.TryGetGlyph(TextFonts.Omega, out _, out var source));
        // Mono lies two levels down but under the first fallback, so it comes before Sans, a
        // direct but later one.
        Assert.Same(mono, source);
        // The relation reaches through the inner font and runs one way only.
        Assert.True(base0.UsesFontAsset(mono));
        Assert.False(mono.UsesFontAsset(base0));
    }

    [Fact]
    public void Cycles_in_the_fallback_chain_end_the_search()
    {
        var a = TextFonts.Builtin();
        var b = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        a.fallbackFontAssets.SetAll([a, b]);
        b.fallbackFontAssets.SetAll([a, b, mono]);
        mono.fallbackFontAssets.Add(a);

        // No font here has this character, so the search has to exhaust the graph; it ends only if
        // fonts already visited, including the font itself, are not entered again.
        Assert.False(a.TryGetGlyph(Chinese, out _, out var none));
        Assert.Null(none);
        Assert.True(a.TryGetGlyph(TextFonts.Omega, out _, out var source));
        Assert.Same(mono, source);
        // Found by way of a: Mono lists a, and a lists b.
        Assert.True(mono.UsesFontAsset(b));
        Assert.False(a.UsesFontAsset(TextFonts.Sans()));
    }

    [Fact]
    public void A_destroyed_fallback_is_skipped()
    {
        var base0 = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        var sans = TextFonts.Sans();
        base0.fallbackFontAssets.SetAll([mono, sans]);
        EngineObject.DestroyImmediate(mono);
        Assert.True(base0.TryGetGlyph(TextFonts.Omega, out _, out var source));
        // The search passes over the destroyed first entry and goes on to the next in order.
        Assert.Same(sans, source);
    }

    [Fact]
    public void A_copy_keeps_the_fallbacks_and_starts_with_an_empty_atlas()
    {
        var base0 = TextFonts.Builtin();
        var mono = TextFonts.Mono();
        base0.fallbackFontAssets.Add(mono);
        // Fills the original's atlas, so that the empty one in the copy means something.
        base0.TryAddCharacters("abc");
        var copy = EngineObject.Instantiate(base0);
        Assert.Equal([mono], copy.fallbackFontAssets);
        Assert.Empty(copy.atlasTextures);
        Assert.Equal(0, copy.glyphCount);
        // Clearing the copy's list must leave the original's alone: both name the same Mono asset
        // but each has its own list.
        copy.fallbackFontAssets.Clear();
        Assert.Single(base0.fallbackFontAssets);
    }
}
