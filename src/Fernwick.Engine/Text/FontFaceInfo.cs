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
/// <param name="capLine">The top of the capitals (the ink top of "H"; 70% of the ascent when the font has none).</param>
/// <param name="meanLine">The top of the lower case (the ink top of "x"; half the cap line when the font has none).</param>
/// <param name="underlineOffset">Where an underline goes (negative: below the baseline), from the font's post table.</param>
/// <param name="underlineThickness">How thick an underline is.</param>
/// <param name="strikethroughOffset">Where a strike-through line goes above the baseline (the font's OS/2 table, else half the mean line).</param>
/// <param name="strikethroughThickness">How thick a strike-through line is.</param>
public readonly record struct FontFaceInfo(
    float pointSize,
    float scale,
    float ascentLine,
    float descentLine,
    float lineGap,
    float lineHeight,
    float capLine,
    float meanLine,
    float underlineOffset,
    float underlineThickness,
    float strikethroughOffset,
    float strikethroughThickness);
