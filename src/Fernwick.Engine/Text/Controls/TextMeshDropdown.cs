namespace Fernwick.Engine;

/// <summary>
/// A <see cref="Dropdown"/> whose caption and item texts are <see cref="TextMeshProUGUI"/>s: the same
/// options (text and image), template, value and events. Option texts keep their rich-text tags.
/// Any other text graphic works as it does for the plain dropdown.
/// </summary>
public class TextMeshDropdown : Dropdown
{
    protected override ITextDisplay? TextSurfaceOf(Graphic graphic) =>
        graphic is TextMeshProUGUI text ? new TextMeshTextSurface(text, plain: false) : base.TextSurfaceOf(graphic);
}
