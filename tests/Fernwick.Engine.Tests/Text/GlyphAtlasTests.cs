/*
 * Checks how a FontAsset fills its atlas pages with distance-field glyphs and what it reports
 * about them. Each test builds its own font through TextFonts.Sans, asks for characters with
 * TryAddCharacters or TryGetGlyph, and then reads back the glyph rectangles, page versions or
 * texels. Pages are made on demand, so a test has to request a glyph before it touches
 * atlasTextures. The later tests derive a thresholded bitmap from a field page and check that
 * bitmaps and pages die with the font.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class GlyphAtlasTests
{
    [Fact]
    public void A_full_page_starts_a_second_one_and_glyphs_never_share_texels()
    {
        // 64-pixel glyphs with 8 texels of padding are about 60 × 70 texels: a 128 page holds few.
        var font = TextFonts.Sans(64, atlasSize: 128);
        // The handler is attached after the font is built yet must still hear of page 0, because
        // no page exists until a glyph needs one.
        var added = new List<int>();
        font.atlasPageAdded += (_, page) => added.Add(page);
        Assert.True(font.TryAddCharacters("ABCDEFGH"));
        Assert.True(font.atlasTextures.Count >= 2, $"{font.atlasTextures.Count} pages");
        // With two pages the list must be exactly 0, 1: one event per page, in index order, with
        // no repeats.
        Assert.Equal(Enumerable.Range(0, font.atlasTextures.Count), added);

        var placed = "ABCDEFGH".Select(c => { font.TryGetGlyph(c, out var g, out _); return g; }).ToList();
        Assert.Contains(placed, g => g.atlasIndex == 1);
        foreach (var g in placed)
        {
            Assert.True(g.glyphRect.x >= 0 && g.glyphRect.y >= 0);
            Assert.True(g.glyphRect.x + g.glyphRect.width <= 128 && g.glyphRect.y + g.glyphRect.height <= 128);
        }
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
                if (placed[i].atlasIndex == placed[j].atlasIndex)
                    Assert.False(Overlap(placed[i].glyphRect, placed[j].glyphRect), $"{(char)placed[i].unicode} and {(char)placed[j].unicode} overlap");
    }

    /// <summary>
    /// Strict comparisons make the rectangles half-open, so neighbours that only touch do not count
    /// as overlapping. With a at x 0 and width 10 and b at x 10, the test 10 &lt; 0 + 10 is false.
    /// </summary>
    static bool Overlap(PixelRect a, PixelRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Fact]
    public void A_dynamic_atlas_rasterises_on_first_use_and_marks_the_page_changed()
    {
        var font = TextFonts.Sans();
        Assert.Equal(0, font.glyphCount);
        Assert.True(font.TryGetGlyph('x', out var first, out _));
        var page = font.atlasTextures[0];
        // The version is read after 'x' has been drawn, so a later difference can only come from
        // the second lookup of 'x' or from 'y'.
        var version = page.Version;
        Assert.True(font.TryGetGlyph('x', out var again, out _));
        Assert.Equal(first, again);
        Assert.Equal(version, page.Version); // a known glyph changes nothing
        Assert.True(font.TryGetGlyph('y', out _, out _));
        Assert.NotEqual(version, page.Version);
        Assert.Equal(2, font.glyphCount);
    }

    [Fact]
    public void A_static_atlas_has_only_the_characters_added_to_it()
    {
        var font = TextFonts.Sans(mode: AtlasPopulationMode.Static);
        Assert.False(font.TryGetGlyph('A', out _, out _));
        // One missing character makes the whole call return false, but the others are still added:
        // 'A' and omega are found below, and only the Chinese character is reported.
        Assert.False(font.TryAddCharacters("AB中Ω", out var missing));
        Assert.Equal("中", missing);
        Assert.True(font.TryGetGlyph('A', out var a, out _));
        Assert.True(a.isVisible);
        Assert.True(font.TryGetGlyph(TextFonts.Omega, out _, out _));
        Assert.False(font.TryGetGlyph('C', out _, out _));
        Assert.True(font.HasCharacter('C')); // the font has it; the atlas does not
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_added_by_code_point()
    {
        var font = TextFonts.Sans();
        // U+1D400 (mathematical bold A) is not in DejaVu Sans: one missing character, not two halves.
        Assert.False(font.TryAddCharacters("a\U0001D400", out var missing));
        Assert.Equal("\U0001D400", missing);
    }

    [Fact]
    public void A_glyph_larger_than_a_page_keeps_its_metrics_but_draws_nothing()
    {
        // A 'W' sampled at 64 pixels cannot fit a 32-texel page. The lookup still succeeds so that
        // layout can advance past it, and no page is created for it.
        var font = TextFonts.Sans(64, atlasSize: 32);
        Assert.True(font.TryGetGlyph('W', out var w, out _));
        Assert.False(w.isVisible);
        Assert.True(w.advance > 0f);
        Assert.Empty(font.atlasTextures);
    }

    [Fact]
    public void The_field_is_above_the_edge_value_inside_a_glyph_and_below_it_outside()
    {
        // 'l' is a plain vertical bar: along its middle row the field rises to the stem and falls after it.
        var font = TextFonts.Sans(64);
        Assert.True(font.TryGetGlyph('l', out var l, out _));
        var page = font.atlasTextures[l.atlasIndex];
        var row = l.glyphRect.y + l.glyphRect.height / 2;
        // Turns a pen-space x into a texel column of the glyph's rectangle. The quad's left edge
        // lies at column 0, so with quad.x at -8 a pen x of 0.5 gives floor(8.5), column 8. This
        // works without scaling because glyph metrics and atlas texels share one unit.
        int At(float penX) => page.GetPixel32(l.glyphRect.x + (int)MathF.Floor(penX - l.quad.x), row).a;

        var left = l.bearingX;
        var right = l.bearingX + l.width;
        var middle = (left + right) / 2f;
        Assert.True(At(middle) > FontAsset.OnEdgeValue, $"inside {At(middle)}");
        // This sample and the one 1.5 texels outside the stem are 3 texels apart, which is why the
        // last assertion allows 2.5 to 3.5 distance steps.
        Assert.True(At(left + 1.5f) > FontAsset.OnEdgeValue, $"just inside {At(left + 1.5f)}");
        Assert.True(At(left - 1.5f) < FontAsset.OnEdgeValue, $"just outside {At(left - 1.5f)}");
        Assert.True(At(right + 1.5f) < FontAsset.OnEdgeValue, $"just outside right {At(right + 1.5f)}");
        // Half a texel into the quad is its outermost column, in the padding and further from the
        // stem than the previous sample, so its value must be lower still.
        Assert.True(At(l.quad.x + 0.5f) < At(left - 1.5f), "the field keeps falling away from the edge");
        // One texel of distance is pixelDistanceScale field steps.
        Assert.InRange(At(left + 1.5f) - At(left - 1.5f), 2.5f * font.pixelDistanceScale, 3.5f * font.pixelDistanceScale);
    }

    [Fact]
    public void The_bitmap_fallback_thresholds_the_field_at_the_edge()
    {
        var font = TextFonts.Sans(64);
        Assert.True(font.TryGetGlyph('l', out var l, out _));
        // The threshold needs the atlas padding as well as the page. Its alpha is expected to be
        // fully on inside the stem and fully off outside, where the field itself has a gradient.
        var bitmap = DistanceFieldBitmap.Threshold(font.atlasTextures[0], font.atlasPadding);
        var row = l.glyphRect.y + l.glyphRect.height / 2;
        int At(float penX) => bitmap.GetPixel32(l.glyphRect.x + (int)MathF.Floor(penX - l.quad.x), row).a;
        Assert.Equal(255, At(l.bearingX + l.width / 2f));
        Assert.Equal(0, At(l.bearingX - 2f));
        Assert.Equal(0, At(l.quad.x + 0.5f));
        // Reused when the size matches.
        Assert.Same(bitmap, DistanceFieldBitmap.Threshold(font.atlasTextures[0], font.atlasPadding, bitmap));
    }

    [Fact]
    public void The_bitmap_page_of_a_font_asset_follows_its_field_page()
    {
        var font = TextFonts.Sans(64);
        // No glyph has been requested, so there is no field page 0 to derive a bitmap from and the
        // result is null.
        Assert.Null(font.GetBitmapAtlasTexture(0));
        font.TryGetGlyph('l', out var l, out _);
        var bitmap = font.GetBitmapAtlasTexture(0)!;
        Assert.Same(bitmap, font.GetBitmapAtlasTexture(0));
        var version = bitmap.Version;
        // Drawing 'm' changes the field page after its bitmap was made. The next request must
        // refresh that same bitmap object, seen as a new version, so textures already handed out
        // stay current.
        font.TryGetGlyph('m', out var m, out _);
        Assert.Same(bitmap, font.GetBitmapAtlasTexture(0));
        Assert.NotEqual(version, bitmap.Version);
        // The glyph rectangle includes the padding, so the row skips atlasPadding texels to reach
        // the bottom of the ink and goes 2 further to be clear of the edge.
        var centre = bitmap.GetPixel32(m.glyphRect.x + m.glyphRect.width / 2, m.glyphRect.y + font.atlasPadding + 2);
        Assert.Equal(255, centre.a); // the foot of m's middle stem, drawn after the first bitmap was made
        Assert.Null(font.GetBitmapAtlasTexture(1));
        EngineObject.DestroyImmediate(font);
        Assert.False(bitmap.IsAlive);
    }

    [Fact]
    public void Destroying_the_font_asset_destroys_its_pages()
    {
        var font = TextFonts.Sans();
        font.TryAddCharacters("abc");
        var page = font.atlasTextures[0];
        EngineObject.DestroyImmediate(font);
        Assert.False(page.IsAlive);
        // 'a' was in the atlas before the font was destroyed, so this shows that a destroyed font
        // answers false even for glyphs it once held.
        Assert.False(font.TryGetGlyph('a', out _, out _));
    }
}
