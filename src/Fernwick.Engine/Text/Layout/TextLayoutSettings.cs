namespace Fernwick.Engine;

/// <summary>What <see cref="TextLayoutEngine.Layout"/> lays a text out with. Lengths are in pixels at the font size.</summary>
public sealed class TextLayoutSettings
{
    public FontAsset? font { get; set; }
    /// <summary>The sprite table <c>&lt;sprite&gt;</c> tags draw from; null: sprite tags keep a blank of the ascent and draw nothing.</summary>
    public TextSpriteAsset? spriteAsset { get; set; }
    public float fontSize { get; set; } = 36f;
    /// <summary>The rectangle, y up: the first line goes at the top (<see cref="Rect.yMax"/>).</summary>
    public Rect rect { get; set; } = new(0, 0, 200, 50);
    public TextHorizontalAlignment horizontalAlignment { get; set; }
    public TextVerticalAlignment verticalAlignment { get; set; }
    public bool wrapping { get; set; } = true;
    public TextOverflowMode overflow { get; set; }
    public bool autoSize { get; set; }
    public float minFontSize { get; set; } = 18f;
    public float maxFontSize { get; set; } = 72f;
    /// <summary>Extra pixels between the lines' baselines.</summary>
    public float lineSpacing { get; set; }
    /// <summary>Extra pixels after every character.</summary>
    public float characterSpacing { get; set; }
    /// <summary>The colour of characters no colour tag covers.</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Characters from this index on are laid out but not visible (the typewriter); negative for all.</summary>
    public int maxVisibleCharacters { get; set; } = -1;
}
