namespace Fernwick.Engine;

/// <summary>
/// One picture of a <see cref="TextSpriteAsset"/>: its code point and name (what texts and tags find
/// it by), where it lies on a texture and how it sits on a line. Metrics are in the texture's texels,
/// y up from the baseline, and are scaled with the text (see <see cref="TextSpriteAsset.referenceHeight"/>).
/// </summary>
public sealed class TextSpriteCharacter
{
    /// <summary>The code point the picture stands for (0 when none).</summary>
    public uint unicode;

    /// <summary>The name <c>&lt;sprite name="x"&gt;</c> finds it by.</summary>
    public string name = "";

    /// <summary>A sprite to draw; when set, its texture and rectangle are used instead of <see cref="glyphRect"/> on the asset's sheet.</summary>
    public Sprite? sprite;

    /// <summary>The picture's texels on <see cref="TextSpriteAsset.spriteSheet"/> (bottom-left origin), used when there is no <see cref="sprite"/>.</summary>
    public Rect glyphRect;

    /// <summary>The size drawn, in texels.</summary>
    public float width, height;

    /// <summary>The left edge from the pen and the top edge above the baseline, in texels.</summary>
    public float bearingX, bearingY;

    /// <summary>How far the pen moves, in texels.</summary>
    public float advance;

    /// <summary>An extra factor on every metric (1: as the sheet has it).</summary>
    public float scale = 1f;

    /// <summary>The place in its asset's table; set when added (-1 before).</summary>
    public int index { get; internal set; } = -1;

    public TextSpriteCharacter() { }

    /// <summary>A character for <paramref name="sprite"/>: its size, standing on the baseline, the pen moving by its width.</summary>
    public TextSpriteCharacter(uint unicode, string name, Sprite sprite)
    {
        this.unicode = unicode;
        this.name = name ?? "";
        this.sprite = sprite;
        if (sprite is null) return;
        glyphRect = sprite.rect;
        width = advance = sprite.rect.width;
        height = bearingY = sprite.rect.height;
    }

    /// <summary>A character over <paramref name="rect"/> of the asset's sheet, standing on the baseline, the pen moving by its width.</summary>
    public TextSpriteCharacter(uint unicode, string name, Rect rect)
    {
        this.unicode = unicode;
        this.name = name ?? "";
        glyphRect = rect;
        width = advance = rect.width;
        height = bearingY = rect.height;
    }

    /// <summary>The texture drawn: the sprite's, else the sheet of <paramref name="asset"/>.</summary>
    public Texture? TextureIn(TextSpriteAsset asset) =>
        EngineObject.Alive(sprite) ? sprite!.texture : asset.spriteSheet;

    /// <summary>The picture's rectangle as fractions of its texture; an empty rectangle when there is no texture.</summary>
    public Rect UvRectIn(TextSpriteAsset asset)
    {
        var texture = TextureIn(asset);
        if (!EngineObject.Alive(texture) || texture!.width <= 0 || texture.height <= 0) return default;
        var r = EngineObject.Alive(sprite) ? sprite!.rect : glyphRect;
        float w = texture.width, h = texture.height;
        return Rect.MinMaxRect(r.xMin / w, r.yMin / h, r.xMax / w, r.yMax / h);
    }

    internal TextSpriteCharacter Copy() => new()
    {
        unicode = unicode, name = name, sprite = sprite, glyphRect = glyphRect, width = width, height = height,
        bearingX = bearingX, bearingY = bearingY, advance = advance, scale = scale,
    };
}
