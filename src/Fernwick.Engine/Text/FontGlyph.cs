namespace Fernwick.Engine;

/// <summary>
/// A glyph of a <see cref="FontAsset"/>, in pixels at the asset's sampling point size (multiply by
/// pointSize / samplingPointSize for another size). The pen is at the origin on the baseline, y up.
/// </summary>
/// <param name="unicode">The code point the glyph was asked for.</param>
/// <param name="glyphIndex">The glyph's index in its font file.</param>
/// <param name="advance">How far the pen moves after the glyph.</param>
/// <param name="bearingX">From the pen to the left edge of the ink.</param>
/// <param name="bearingY">From the baseline up to the top edge of the ink.</param>
/// <param name="width">The width of the ink.</param>
/// <param name="height">The height of the ink.</param>
/// <param name="quad">The rectangle (pen space) the atlas field covers: the ink grown by the atlas padding.
/// A quad drawn here with <paramref name="uvRect"/> shows the glyph one texel per pixel at the sampling size.</param>
/// <param name="atlasIndex">The atlas page holding the field; -1 for glyphs without ink (spaces).</param>
/// <param name="glyphRect">The field's texels in the page (x, y from the bottom-left, as textures count).</param>
/// <param name="uvRect"><paramref name="glyphRect"/> as fractions of the page.</param>
public readonly record struct FontGlyph(
    uint unicode,
    int glyphIndex,
    float advance,
    float bearingX,
    float bearingY,
    float width,
    float height,
    Rect quad,
    int atlasIndex,
    PixelRect glyphRect,
    Rect uvRect)
{
    /// <summary>Whether the glyph draws anything (spaces and empty glyphs do not).</summary>
    public bool isVisible => atlasIndex >= 0;
}
