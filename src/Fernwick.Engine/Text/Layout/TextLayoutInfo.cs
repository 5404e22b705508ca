namespace Fernwick.Engine;

/// <summary>
/// One laid-out character. Corners are in the layout rectangle's space, y up; a character that is
/// not visible (a space, a missing glyph, past the visible limit) has corners but draws nothing.
/// </summary>
public struct TextCharacterInfo
{
    public uint unicode;
    public TextElementType elementType;
    /// <summary>The element of the parsed text it came from; -1 for the ellipsis.</summary>
    public int sourceIndex;
    public bool isVisible;
    public int lineIndex;
    public int linkIndex;
    /// <summary>For a sprite: its index in <see cref="spriteAsset"/> (the tag's index until it is found).</summary>
    public int spriteIndex;
    public string? spriteName;
    /// <summary>For a sprite that was found: the table it is in and its picture; null for characters and unknown sprites.</summary>
    public TextSpriteAsset? spriteAsset;
    public TextSpriteCharacter? spriteCharacter;
    public FontStyles style;
    public Color color;
    /// <summary>The font size the character is drawn at (size tags and auto-size resolved).</summary>
    public float pointSize;
    /// <summary>The font asset whose atlas holds the glyph (a fallback, perhaps); null when missing or a sprite.</summary>
    public FontAsset? fontAsset;
    public FontGlyph glyph;
    /// <summary>The pen's x where the character starts, and the baseline's y.</summary>
    public float origin;
    public float baseLine;
    public float xAdvance;
    public float ascender;
    public float descender;
    public Vector2 bottomLeft;
    public Vector2 topLeft;
    public Vector2 topRight;
    public Vector2 bottomRight;
}

/// <summary>One line: its characters (inclusive range), vertical metrics and width (trailing spaces left out).</summary>
public readonly record struct TextLineInfo(
    int firstCharacterIndex,
    int lastCharacterIndex,
    float ascender,
    float descender,
    float baseLine,
    float width,
    float x);

/// <summary>A word: a run of characters that are not white space (every CJK character is a word of its own).</summary>
public readonly record struct TextWordInfo(int firstCharacterIndex, int lastCharacterIndex)
{
    public int characterCount => lastCharacterIndex - firstCharacterIndex + 1;
}

/// <summary>The result of a layout.</summary>
public sealed class TextLayoutResult
{
    public TextCharacterInfo[] characters { get; internal set; } = [];
    public TextLineInfo[] lines { get; internal set; } = [];
    public TextWordInfo[] words { get; internal set; } = [];
    /// <summary>Links with ranges in character indices (characters left out by truncation are not counted).</summary>
    public TextLinkInfo[] links { get; internal set; } = [];
    /// <summary>The font size used (the auto-size result when auto-size is on).</summary>
    public float fontSize { get; internal set; }
    /// <summary>Whether characters were left out (truncate or ellipsis).</summary>
    public bool isTruncated { get; internal set; }
    /// <summary>The width of the widest line without wrapping, and the height of the text wrapped at the rectangle's width (ignoring its height).</summary>
    public float preferredWidth { get; internal set; }
    public float preferredHeight { get; internal set; }
    /// <summary>The height the laid-out lines take, top of the first to bottom of the last.</summary>
    public float textHeight { get; internal set; }
}
