namespace Fernwick.Engine;

/// <summary>
/// What a component tells the layout system about the size it wants. Layout asks the horizontal
/// inputs first, then the vertical ones (a text's height depends on its width). A value below 0
/// means "no opinion" for min and preferred sizes; flexible sizes are relative weights.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal values; called before they are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values; called after the widths are settled.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the one with the highest priority speaks.</summary>
    int layoutPriority { get; }
}
