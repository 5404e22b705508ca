namespace Fernwick.Engine;

/// <summary>
/// The last full layout of a text component (every character visible) and what it was made from,
/// so a build whose only change is the visible-character limit reuses it.
/// </summary>
internal sealed class TextMeshLayoutCache
{
    readonly record struct Key(
        string text, bool richText, FontAsset? font, TextSpriteAsset? sprites, float fontSize, Rect rect,
        TextHorizontalAlignment horizontal, TextVerticalAlignment vertical, bool wrapping, TextOverflowMode overflow,
        bool autoSize, float minSize, float maxSize, float lineSpacing, float characterSpacing, Color color);

    TextLayoutResult? full;
    Key key;

    /// <summary>How many layouts were made (not counting reuses).</summary>
    public int layoutCount { get; private set; }

    /// <summary>Forgets the layout (fonts changed), so the next build lays out again.</summary>
    public void Invalidate() => full = null;

    /// <summary>The layout of <paramref name="text"/> with <paramref name="settings"/>, from the last one when only the visible limit differs.</summary>
    public TextLayoutResult Layout(string text, bool richText, TextLayoutSettings settings)
    {
        var now = new Key(text, richText, settings.font, settings.spriteAsset, settings.fontSize, settings.rect, settings.horizontalAlignment,
            settings.verticalAlignment, settings.wrapping, settings.overflow, settings.autoSize, settings.minFontSize, settings.maxFontSize,
            settings.lineSpacing, settings.characterSpacing, settings.color);
        if (full is null || now != key)
        {
            var limit = settings.maxVisibleCharacters;
            settings.maxVisibleCharacters = -1;
            full = TextLayoutEngine.Layout(text, settings, richText);
            settings.maxVisibleCharacters = limit;
            key = now;
            layoutCount++;
        }
        return TextLayoutEngine.WithVisibleLimit(full, settings.maxVisibleCharacters);
    }
}
