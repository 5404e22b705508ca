namespace Fernwick.Engine;

/// <summary>
/// Masks the graphics below it by the shape of the graphic on its own object: that graphic writes
/// the stencil buffer (and shows only with <see cref="showMaskGraphic"/>), the graphics below draw
/// only where it wrote. A mask inside another writes only inside the outer one, raising the
/// stencil value by one, so nested masks intersect. Points outside the mask's rectangle do not hit
/// the graphics below it (nor its own).
/// </summary>
/// <remarks>
/// Stencil values: a mask at nesting depth d (1 outermost) draws with reference d − 1 compared
/// equal (always, at depth 1) and increments (replaces, at depth 1); what it masks compares equal
/// with reference d. Graphics are updated at the end of every canvas update while a mask is enabled;
/// disabling a mask restores them.
/// </remarks>
public class Mask : Behaviour, ICanvasRaycastFilter
{
    [SerializedField] bool m_ShowMaskGraphic = true;
    Graphic? graphicRef;

    /// <summary>Whether the masking graphic itself is drawn (else it only shapes the mask).</summary>
    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The graphic on the same object that gives the mask its shape.</summary>
    public Graphic? graphic => graphicRef is not null && graphicRef.IsAlive ? graphicRef : graphicRef = GetComponent<Graphic>();

    /// <summary>Whether the mask masks: enabled, with an enabled graphic on its object.</summary>
    public virtual bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled() || rectTransform is not { } rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);

    protected override void OnEnable() => MaskClipping.For(sceneObject.world).Add(this);
    protected override void OnDisable() => MaskClipping.For(sceneObject.world).Remove(this);
}
