namespace Fernwick.Engine;

/// <summary>
/// Sizes its own rectangle to its object's min or preferred size (as <see cref="LayoutUtility"/>
/// reads it: a layout group's totals, a graphic's preferred size), per axis, keeping the anchors
/// and the pivot: a list whose group grows with its items.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectTransformDimensionsListener
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializedField] FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializedField] FitMode m_VerticalFit = FitMode.Unconstrained;

    public ContentSizeFitter()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } }
    }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    /// <summary>Marks the fitter's layout for the next canvas update.</summary>
    public void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}
