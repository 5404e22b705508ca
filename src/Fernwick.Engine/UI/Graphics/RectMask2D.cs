namespace Fernwick.Engine;

/// <summary>
/// Clips every graphic below it to its rectangle (less <see cref="padding"/>), in the x/y plane of the
/// canvas's world space; nested rectangular masks clip to the intersection, and graphics wholly
/// outside are not drawn. Points outside the rectangle do not hit the graphics below. Graphics are
/// updated at the end of every canvas update while the mask is enabled; disabling it restores them.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    [SerializedField] Vector4 m_Padding;
    readonly Vector3[] corners = new Vector3[4];

    /// <summary>Shrinks the clip rectangle: left, bottom, right, top, in the mask's local units (negative values grow it).</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The rectangle (less padding) in the mask's local space.</summary>
    public Rect rect
    {
        get
        {
            if (rectTransform is not { } rt) return default;
            var r = rt.rect;
            var p = m_Padding;
            return Rect.MinMaxRect(r.xMin + p.x, r.yMin + p.y, r.xMax - p.z, r.yMax - p.w);
        }
    }

    /// <summary>The clip rectangle in world x/y: the bounds of the padded rectangle's world corners.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rect;
            var m = transform.localToWorldMatrix;
            corners[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
            corners[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f));
            corners[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
            corners[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f));
            return MaskClipping.Bounds(corners);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || rectTransform is not { } rt
        || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera, m_Padding);

    protected override void OnEnable() => MaskClipping.For(sceneObject.world).Add(this);
    protected override void OnDisable() => MaskClipping.For(sceneObject.world).Remove(this);
}
