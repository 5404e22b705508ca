namespace Fernwick.Engine;

/// <summary>
/// One element of a parsed text: a character (a code point) or an inline sprite, with the style,
/// colour, size and link the rich-text tags around it set.
/// </summary>
public readonly record struct TextElement(
    TextElementType type,
    uint unicode,
    FontStyles style,
    Color? color,
    TextRelativeSize size,
    int linkIndex,
    int spriteIndex,
    string? spriteName)
{
    public bool isSprite => type == TextElementType.Sprite;
}

/// <summary>
/// A font size relative to the text's own size, as nested size tags build it: an absolute size
/// (or the text's size) times a factor plus an offset, so auto-size can resolve it at every size tried.
/// </summary>
public readonly record struct TextRelativeSize(bool absolute, float value, float factor, float offset)
{
    public static TextRelativeSize Inherit => new(false, 0f, 1f, 0f);

    public float Resolve(float baseSize) => MathF.Max(0.01f, (absolute ? value : baseSize) * factor + offset);

    public TextRelativeSize WithAbsolute(float size) => new(true, size, 1f, 0f);
    public TextRelativeSize WithOffset(float delta) => this with { offset = offset + delta };
    public TextRelativeSize WithPercent(float percent) => this with { factor = factor * percent / 100f, offset = offset * percent / 100f };
}

/// <summary>A link of a parsed text: its id and the elements (or, after layout, the characters) it covers.</summary>
public readonly record struct TextLinkInfo(string id, int firstCharacterIndex, int characterCount);
