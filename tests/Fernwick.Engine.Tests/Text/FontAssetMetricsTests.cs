/*
 * Checks a font asset's metrics, glyph placement and kerning against the known numbers of DejaVu
 * Sans, and the cases in which no asset can be made. Font units become pixels through Scale64,
 * which is 1/32 at a sampling size of 64, so fonts measured with it are built at 64. The last
 * tests expect null, not an exception, for bad bytes, settings out of range and a destroyed font.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class FontAssetMetricsTests
{
    // DejaVu Sans: 2048 units per em, ascent 1901, descent −483, no line gap (its horizontal header); 'A' advances 1401, a space 651.
    const float Scale64 = 64f / 2048f;

    [Fact]
    public void Face_metrics_of_the_built_in_font_are_its_font_units_at_the_sampling_size()
    {
        var font = TextFonts.Builtin(64);
        var info = font.faceInfo;
        Assert.Equal(64f, info.pointSize);
        Assert.Equal(Scale64, info.scale, 5);
        Assert.Equal(1901 * Scale64, info.ascentLine, 3);
        Assert.Equal(-483 * Scale64, info.descentLine, 3);
        Assert.Equal(0f, info.lineGap);
        // Ascent and descent together make 2384 units, or 74.5 pixels; the line gap would add to
        // this but is zero.
        Assert.Equal((1901 + 483) * Scale64, info.lineHeight, 3);
        // The scale is relative to the sampling size: 32 / 64.
        Assert.Equal(0.5f, font.ScaleFor(32f));
    }

    [Fact]
    public void Decoration_lines_come_from_the_fonts_tables_and_cap_and_mean_lines_from_H_and_x()
    {
        // DejaVu Sans: post underline −40 / 90 units, OS/2 strike-out at 530, 102 thick; "H" 1493 and "x" 1120 units tall.
        var info = TextFonts.Builtin(64).faceInfo;
        Assert.Equal(-40 * Scale64, info.underlineOffset, 3);
        Assert.Equal(90 * Scale64, info.underlineThickness, 3);
        Assert.Equal(530 * Scale64, info.strikethroughOffset, 3);
        Assert.Equal(102 * Scale64, info.strikethroughThickness, 3);
        Assert.Equal(1493 * Scale64, info.capLine, 3);
        Assert.Equal(1120 * Scale64, info.meanLine, 3);
    }

    [Theory]
    [InlineData('A', 1401)]
    [InlineData('V', 1401)]
    [InlineData(' ', 651)]
    public void Advances_are_the_font_units_at_the_sampling_size(char c, int advanceUnits)
    {
        var font = TextFonts.Builtin(64);
        Assert.True(font.TryGetGlyph(c, out var glyph, out var source));
        Assert.Same(font, source);
        // 1401 units give about 43.78 pixels and 651 give about 20.34, without rounding to whole
        // pixels.
        Assert.Equal(advanceUnits * Scale64, glyph.advance, 3);
        Assert.Equal(c, (char)glyph.unicode);
    }

    [Fact]
    public void A_space_has_an_advance_but_no_ink_and_no_atlas_place()
    {
        var font = TextFonts.Builtin();
        Assert.True(font.TryGetGlyph(' ', out var space, out _));
        Assert.False(space.isVisible);
        // The index −1 marks a glyph without a page, so it must not be used to look up an atlas
        // texture.
        Assert.Equal(-1, space.atlasIndex);
        // Looking up a glyph without ink does not even create the first page.
        Assert.Empty(font.atlasTextures);
    }

    [Fact]
    public void A_glyph_quad_is_its_ink_grown_by_the_padding_and_its_uv_rect_is_its_atlas_texels()
    {
        var font = TextFonts.Builtin(64);
        Assert.True(font.TryGetGlyph('A', out var a, out _));
        Assert.True(a.isVisible);
        Assert.Equal(0, a.atlasIndex);
        // 'A' stands on the baseline and is as tall as the capitals.
        Assert.InRange(a.bearingY - a.height, -0.5f, 0.5f);
        // The capital height of 1493 units is about 46.7 pixels, so the range leaves room for
        // rasterising.
        Assert.InRange(a.height, 40f, 52f);
        var pad = font.atlasPadding;
        // The tolerances allow for the ink being rounded out to whole texels before the padding is
        // added.
        Assert.InRange(a.quad.xMin, a.bearingX - pad - 1.5f, a.bearingX - pad + 1.5f);
        Assert.InRange(a.quad.yMax, a.bearingY + pad - 1.5f, a.bearingY + pad + 1.5f);
        Assert.InRange(a.quad.width, a.width + 2 * pad - 2f, a.width + 2 * pad + 2f);
        // At the sampling size one texel covers one unit of the quad, so both have the same size.
        Assert.Equal(a.glyphRect.width, (int)a.quad.width);
        Assert.Equal(a.glyphRect.height, (int)a.quad.height);
        var page = font.atlasTextures[0];
        // Texture coordinates are fractions of the page, so they hold only for the page size they
        // were computed with.
        Assert.Equal((float)a.glyphRect.x / page.width, a.uvRect.x, 6);
        Assert.Equal((float)a.glyphRect.height / page.height, a.uvRect.height, 6);
    }

    [Fact]
    public void Kerning_comes_from_the_font_when_it_has_it()
    {
        var full = TextFonts.Sans();
        Assert.True(full.GetKerning('A', 'V') < 0f, "DejaVu Sans pulls A and V together");
        Assert.Equal(0f, full.GetKerning('H', 'H'));
        // The built-in subset was made without positioning tables: no kerning.
        Assert.Equal(0f, TextFonts.Builtin().GetKerning('A', 'V'));
    }

    /// <summary>
    /// An empty array and a short, incomplete one are both refused with null.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_font_give_null(byte[] data) => Assert.Null(FontAsset.FromBytes(data, "bad"));

    /// <summary>
    /// Each row puts one setting out of range, in turn size, padding and atlas size, and keeps the
    /// others at 64, 8 and 1024.
    /// </summary>
    [Theory]
    [InlineData(2, 8, 1024)]
    [InlineData(64, 0, 1024)]
    [InlineData(64, 8, 8)]
    public void Settings_out_of_range_give_null(int size, int padding, int atlas) =>
        Assert.Null(FontAsset.FromBytes(TextFonts.SansBytes, "odd", size, padding, atlas));

    [Fact]
    public void A_font_asset_made_from_an_engine_font_keeps_it_and_its_name()
    {
        var font = new Font("Mono", TextFonts.MonoBytes);
        var asset = FontAsset.CreateFontAsset(font, 32)!;
        Assert.Same(font, asset.sourceFont);
        Assert.Equal("Mono", asset.name);
        Assert.True(asset.HasCharacter(TextFonts.Omega));
        Assert.False(asset.HasCharacter(0x4E2D)); // 中
        // Destroyed only after the asset was checked; from then on the font can no longer serve as
        // a source.
        EngineObject.DestroyImmediate(font);
        Assert.Null(FontAsset.CreateFontAsset(font));
    }
}
