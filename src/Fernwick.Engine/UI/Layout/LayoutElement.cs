namespace Fernwick.Engine;

/// <summary>
/// Overrides the layout values of its object: each size set to 0 or more replaces what the
/// object's other elements (a graphic's preferred size, a group's totals) say, since its
/// <see cref="layoutPriority"/> (1) is higher; -1 leaves a value to them. With
/// <see cref="ignoreLayout"/> the parent group leaves the object alone.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializedField] bool m_IgnoreLayout;
    [SerializedField] float m_MinWidth = -1f;
    [SerializedField] float m_MinHeight = -1f;
    [SerializedField] float m_PreferredWidth = -1f;
    [SerializedField] float m_PreferredHeight = -1f;
    [SerializedField] float m_FlexibleWidth = -1f;
    [SerializedField] float m_FlexibleHeight = -1f;
    [SerializedField] int m_LayoutPriority = 1;

    public LayoutElement()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    public bool ignoreLayout { get => m_IgnoreLayout; set => Set(ref m_IgnoreLayout, value); }
    public float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }
    public int layoutPriority { get => m_LayoutPriority; set => Set(ref m_LayoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    void SetDirty()
    {
        if (isActiveAndEnabled && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
