namespace Fernwick.Engine;

/// <summary>
/// An <see cref="InputField"/> whose text (and placeholder) are <see cref="TextMeshProUGUI"/>s: the
/// same editing, keys, events, content and line types, limit and submit, with the caret and the
/// selection placed from the text's character information and clicks mapped to the character
/// under the pointer. The field shows its text as written: writing it turns the text's rich text off.
/// Any other text graphic works as it does for the plain field.
/// </summary>
public class TextMeshInputField : InputField
{
    TextMeshTextSurface? surface;

    /// <summary>The text-mesh text showing the field's text (null when the text component is another kind).</summary>
    public TextMeshProUGUI? textMeshComponent => textComponent as TextMeshProUGUI;

    /// <summary>The font of the text and of a text-mesh placeholder; setting it sets both.</summary>
    public FontAsset? fontAsset
    {
        get => textMeshComponent?.font;
        set
        {
            if (value is null) return;
            if (textMeshComponent is { } t) t.font = value;
            if (placeholder is TextMeshProUGUI p) p.font = value;
        }
    }

    /// <summary>The font size of the text and of a text-mesh placeholder; setting it sets both.</summary>
    public float pointSize
    {
        get => textMeshComponent?.fontSize ?? 0f;
        set
        {
            if (textMeshComponent is { } t) t.fontSize = value;
            if (placeholder is TextMeshProUGUI p) p.fontSize = value;
        }
    }

    protected override ITextDisplay? TextSurfaceOf(Graphic graphic)
    {
        if (graphic is not TextMeshProUGUI text) return base.TextSurfaceOf(graphic);
        if (surface is null || !ReferenceEquals(surface.textComponent, text)) surface = new TextMeshTextSurface(text, plain: true);
        return surface;
    }
}
