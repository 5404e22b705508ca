namespace Fernwick.Engine;

/// <summary>
/// The vertical metrics of a <see cref="FontAsset"/> in pixels at its sampling point size, y up from
/// the baseline (the descent is negative).
/// </summary>
/// <param name="pointSize">The sampling point size: the em in pixels.</param>
/// <param name="scale">Pixels per font unit at that size.</param>
/// <param name="ascentLine">The top of the tallest glyphs above the baseline.</param>
/// <param name="descentLine">The bottom of the lowest glyphs (negative).</param>
/// <param name="lineGap">The extra space the font asks for between lines.</param>
/// <param name="lineHeight">The distance between baselines: ascent − descent + line gap.</param>
public readonly record struct FontFaceInfo(float pointSize, float scale, float ascentLine, float descentLine, float lineGap, float lineHeight);
