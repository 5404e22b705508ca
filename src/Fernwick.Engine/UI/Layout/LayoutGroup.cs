namespace Fernwick.Engine;

/// <summary>
/// The base of the layout groups: a component that places (and optionally sizes) its active child
/// rectangles inside its own rectangle minus <see cref="padding"/>, and reports the sizes it needs
/// as an <see cref="ILayoutElement"/> to a group or fitter above. Children with an enabled
/// <see cref="ILayoutIgnorer"/> that says <c>ignoreLayout</c> are left alone. Controlled children
/// are anchored to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectTransformDimensionsListener
{
    [SerializedField] RectOffset m_Padding = new();
    [SerializedField] TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    readonly List<RectTransform> children = [];
    Vector2 totalMin, totalPreferred, totalFlexible;
    int childrenSignature;
    bool hasSignature;
    bool laidOut;

    protected LayoutGroup()
    {
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Space kept free inside the edges. Assign a new value (or call <see cref="SetDirty"/> after editing it) to relayout.</summary>
    public RectOffset padding
    {
        get => m_Padding;
        set { m_Padding = value ?? new RectOffset(); SetDirty(); }
    }

    /// <summary>Where the children sit when they do not fill the space.</summary>
    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => Set(ref m_ChildAlignment, value);
    }

    /// <summary>The laid-out children as of the last layout calculation, in order.</summary>
    protected List<RectTransform> rectChildren => children;

    public virtual float minWidth => totalMin.x;
    public virtual float preferredWidth => totalPreferred.x;
    public virtual float flexibleWidth => totalFlexible.x;
    public virtual float minHeight => totalMin.y;
    public virtual float preferredHeight => totalPreferred.y;
    public virtual float flexibleHeight => totalFlexible.y;
    public virtual int layoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses call the base first, then compute the widths.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        var list = transform.children;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform child && child.sceneObject.activeInHierarchyFlag && !Ignored(child)) children.Add(child);
        laidOut = true;
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    static bool Ignored(RectTransform child)
    {
        var list = child.sceneObject.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutIgnorer ignorer && LayoutUtility.Counts(list[i]) && ignorer.ignoreLayout) return true;
        return false;
    }

    /// <summary>Whether the active children, their order, sizes or scales differ from what the last layout left.</summary>
    internal bool ChildrenChanged() => !hasSignature || ChildrenSignature() != childrenSignature;

    /// <summary>After a layout of this group: remembers what it left, for <see cref="ChildrenChanged"/>.</summary>
    internal void TakeSnapshot()
    {
        if (!laidOut) return;
        laidOut = false;
        childrenSignature = ChildrenSignature();
        hasSignature = true;
    }

    int ChildrenSignature()
    {
        // A plain multiply-add over a few words per child: this runs every frame for every group.
        var list = transform.children;
        var h = 17;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not RectTransform child || !child.sceneObject.activeInHierarchyFlag) continue;
            // Children the group does not size (control off) are placed by their own size.
            var size = child.sizeDelta;
            var scale = child.localScale;
            unchecked
            {
                h = h * 31 + child.GetInstanceID();
                h = h * 31 + BitConverter.SingleToInt32Bits(size.x);
                h = h * 31 + BitConverter.SingleToInt32Bits(size.y);
                h = h * 31 + BitConverter.SingleToInt32Bits(scale.x);
                h = h * 31 + BitConverter.SingleToInt32Bits(scale.y);
            }
        }
        return h;
    }

    public float GetTotalMinSize(int axis) => axis == 0 ? totalMin.x : totalMin.y;
    public float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.x : totalPreferred.y;
    public float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.x : totalFlexible.y;

    /// <summary>Stores what the group needs along one axis (preferred at least min).</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.x = min; totalPreferred.x = Math.Max(min, preferred); totalFlexible.x = flexible; }
        else { totalMin.y = min; totalPreferred.y = Math.Max(min, preferred); totalFlexible.y = flexible; }
    }

    /// <summary>The alignment along an axis: 0 (left/top), 0.5 or 1 (right/bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>The offset from the left (or top) edge at which content of the given size starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places <paramref name="child"/> <paramref name="pos"/> from the left (or top) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxisWithScale(child, axis, pos, 1f);

    protected static void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float scaleFactor)
    {
        AnchorTopLeft(child);
        var size = axis == 0 ? child.sizeDelta.x : child.sizeDelta.y;
        Place(child, axis, pos, size, scaleFactor);
    }

    /// <summary>Places and sizes <paramref name="child"/> along one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(child, axis, pos, size, 1f);

    protected static void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        AnchorTopLeft(child);
        var d = child.sizeDelta;
        if (axis == 0) d.x = size; else d.y = size;
        child.sizeDelta = d;
        Place(child, axis, pos, size, scaleFactor);
    }

    static void AnchorTopLeft(RectTransform child)
    {
        var up = new Vector2(0f, 1f);
        child.anchorMin = up;
        child.anchorMax = up;
    }

    static void Place(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        var p = child.anchoredPosition;
        if (axis == 0) p.x = pos + size * child.pivot.x * scaleFactor;
        else p.y = -pos - size * (1f - child.pivot.y) * scaleFactor;
        child.anchoredPosition = p;
    }

    /// <summary>Sets a setting and relayouts when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Marks this group's layout for the next canvas update.</summary>
    public void SetDirty()
    {
        if (isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnEnable()
    {
        hasSignature = false;
        LayoutSystem.For(sceneObject.world).AddGroup(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        LayoutSystem.For(sceneObject.world).RemoveGroup(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
