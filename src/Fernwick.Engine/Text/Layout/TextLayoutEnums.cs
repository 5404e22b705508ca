namespace Fernwick.Engine;

/// <summary>The style flags rich-text tags set on characters; several may combine.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strikethrough = 8,
}

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
    /// <summary>Lines stretched to the full width at their spaces; the last line of a paragraph stays left.</summary>
    Justified,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
    /// <summary>The first line's baseline on the rectangle's vertical middle.</summary>
    Baseline,
}

public enum TextOverflowMode
{
    /// <summary>Everything is laid out, past the rectangle if need be.</summary>
    Overflow,
    /// <summary>Lines (and, without wrapping, characters) that do not fit are left out.</summary>
    Truncate,
    /// <summary>As truncate, and the last kept line ends in "…".</summary>
    Ellipsis,
}

/// <summary>What a parsed text element stands for.</summary>
public enum TextElementType
{
    Character,
    Sprite,
}
