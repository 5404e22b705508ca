namespace Fernwick.Engine;

/// <summary>A component told when the rectangle of its object's <see cref="RectTransform"/> changes size or pivot.</summary>
public interface IRectTransformDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
