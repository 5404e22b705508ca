namespace Fernwick.Engine;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. The anchors (fractions
/// 0..1 of the parent rectangle) give a reference region; <see cref="sizeDelta"/> is how much
/// bigger the rectangle is than that region and <see cref="anchoredPosition"/> is where the
/// <see cref="pivot"/> sits relative to the anchors' reference point. With anchors 0..1 and zero
/// offsets the rectangle fills its parent. Under a plain transform the parent rectangle is empty,
/// at the parent's origin. Add it with <c>AddComponent&lt;RectTransform&gt;()</c> (it replaces the
/// plain transform in place) or <c>new SceneObject(name, typeof(RectTransform))</c>.
/// </summary>
/// <remarks>
/// The local x/y position is derived: whenever the rectangle or the parent's rectangle changes it is
/// recomputed at once, so the world matrix is always current. Setting the local or world position
/// directly moves the anchored position along. A change of size or pivot tells the object's
/// components that implement <see cref="IRectTransformDimensionsListener"/> and refreshes the
/// rectangle children. The values live in serialized fields (<c>m_AnchorMin</c>, <c>m_AnchorMax</c>,
/// <c>m_Pivot</c>, <c>m_AnchoredPosition</c>, <c>m_SizeDelta</c>) so templates can set them; whoever
/// writes the fields directly calls <see cref="ForceUpdateRectTransforms"/> afterwards.
/// </remarks>
public sealed class RectTransform : Transform
{
    [SerializedField] Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializedField] Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializedField] Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializedField] Vector2 m_AnchoredPosition;
    [SerializedField] Vector2 m_SizeDelta = new(100f, 100f);
    Rect rectValue = new(-50f, -50f, 100f, 100f);

    /// <summary>One axis of a rectangle.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>An edge of the parent rectangle.</summary>
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set { if (!Same(m_AnchorMin, value)) { m_AnchorMin = value; Refresh(); } }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set { if (!Same(m_AnchorMax, value)) { m_AnchorMax = value; Refresh(); } }
    }

    /// <summary>The point (fractions of the rectangle) the rectangle is placed, rotated and scaled about.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set { if (!Same(m_Pivot, value)) { m_Pivot = value; Refresh(); } }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (!Same(m_AnchoredPosition, value)) { m_AnchoredPosition = value; Refresh(); } }
    }

    /// <summary><see cref="anchoredPosition"/> with the local z position.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            var p = localPosition;
            WriteLocalPosition(new Vector3(p.x, p.y, value.z));
            Refresh();
        }
    }

    /// <summary>The size minus the size of the anchors' region (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set { if (!Same(m_SizeDelta, value)) { m_SizeDelta = value; Refresh(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
            Refresh();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            Refresh();
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect => rectValue;

    /// <summary>The rectangle of the parent in the parent's local space (empty under a plain transform).</summary>
    Rect ParentRect => parent is RectTransform p ? p.rectValue : default;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect.size;
        var d = m_SizeDelta;
        var span = i == 0 ? (m_AnchorMax.x - m_AnchorMin.x) * parentSize.x : (m_AnchorMax.y - m_AnchorMin.y) * parentSize.y;
        if (i == 0) d.x = size - span; else d.y = size - span;
        sizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var vertical = edge is Edge.Top or Edge.Bottom;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        if (!vertical)
        {
            m_AnchorMin.x = m_AnchorMax.x = anchor;
            m_SizeDelta.x = size;
            m_AnchoredPosition.x = end ? -inset - size * (1f - m_Pivot.x) : inset + size * m_Pivot.x;
        }
        else
        {
            m_AnchorMin.y = m_AnchorMax.y = anchor;
            m_SizeDelta.y = size;
            m_AnchoredPosition.y = end ? -inset - size * (1f - m_Pivot.y) : inset + size * m_Pivot.y;
        }
        Refresh();
    }

    /// <summary>Fills <paramref name="corners"/> (4 entries) with the rectangle's corners in local space:
    /// bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rectValue;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The corners of <see cref="GetLocalCorners"/> in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Recomputes the rectangle and the local position now (they are kept current; this is for callers that changed the parent's values behind its back).</summary>
    public void ForceUpdateRectTransforms() => Refresh();

    /// <summary>The anchors' reference point in the parent's local space.</summary>
    Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + parentRect.width * (m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x),
        parentRect.y + parentRect.height * (m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y));

    static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    void Refresh()
    {
        var parentRect = ParentRect;
        var size = new Vector2(
            m_SizeDelta.x + parentRect.width * (m_AnchorMax.x - m_AnchorMin.x),
            m_SizeDelta.y + parentRect.height * (m_AnchorMax.y - m_AnchorMin.y));
        var reference = AnchorReference(parentRect);
        var z = localPosition.z;
        WriteLocalPosition(new Vector3(reference.x + m_AnchoredPosition.x, reference.y + m_AnchoredPosition.y, z));
        var newRect = new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        if (newRect.x == rectValue.x && newRect.y == rectValue.y && newRect.width == rectValue.width && newRect.height == rectValue.height) return;
        rectValue = newRect;
        DimensionsChanged();
    }

    void DimensionsChanged()
    {
        if (!IsAlive) return;
        var components = sceneObject.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IRectTransformDimensionsListener listener && components[i].IsAlive)
            {
                try { listener.OnRectTransformDimensionsChange(); }
                catch (Exception e) { Log.Exception(e, components[i]); }
            }
        var list = children;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform child) child.Refresh();
    }

    internal override void LocalPositionWritten()
    {
        var p = localPosition;
        var reference = AnchorReference(ParentRect);
        m_AnchoredPosition = new Vector2(p.x - reference.x, p.y - reference.y);
    }

    internal override void ParentChanged(bool worldPositionStays)
    {
        // Keeping the world place means keeping the local position the transform just computed;
        // otherwise the rectangle's own values stay and the position follows the new parent.
        if (worldPositionStays) LocalPositionWritten();
        Refresh();
    }

    internal override void CopyLocalValues(Transform source)
    {
        base.CopyLocalValues(source);
        if (source is not RectTransform r) { LocalPositionWritten(); Refresh(); return; }
        m_AnchorMin = r.m_AnchorMin;
        m_AnchorMax = r.m_AnchorMax;
        m_Pivot = r.m_Pivot;
        m_AnchoredPosition = r.m_AnchoredPosition;
        m_SizeDelta = r.m_SizeDelta;
        Refresh();
    }
}
