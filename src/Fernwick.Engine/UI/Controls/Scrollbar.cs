namespace Fernwick.Engine;

/// <summary>
/// A selectable handle that slides along its parent rectangle: <see cref="value"/> (0..1) is its
/// place, <see cref="size"/> (0..1) its length as a fraction of the track. The handle is placed by
/// its anchors. Dragging the handle with the left button moves it, keeping the point it was
/// grabbed at under the pointer; pressing the track beside the handle pages towards the pointer.
/// With <see cref="numberOfSteps"/> above 1 the value snaps to that many evenly spaced steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>The event type of <see cref="onValueChanged"/>.</summary>
    public class ScrollEvent : UIEvent<float> { }

    [SerializedField] RectTransform? m_HandleRect;
    [SerializedField] Direction m_Direction;
    [SerializedField] float m_Value;
    [SerializedField] float m_Size = 0.2f;
    [SerializedField] int m_NumberOfSteps;
    [SerializedField] ScrollEvent m_OnValueChanged = new();
    Vector2 grabOffset;
    PointerEventData? stepping;

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set { m_HandleRect = value; UpdateVisuals(); }
    }

    public Direction direction
    {
        get => m_Direction;
        set { if (m_Direction != value) { m_Direction = value; UpdateVisuals(); } }
    }

    /// <summary>The place of the handle, 0..1 (snapped to the steps); setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public float value
    {
        get => Snap(m_Value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The handle's length as a fraction of the track, 0..1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            var v = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
            if (m_Size == v) return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    /// <summary>The number of places the value snaps to (0 or 1: no snapping).</summary>
    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            var v = Math.Max(0, value);
            if (m_NumberOfSteps == v) return;
            m_NumberOfSteps = v;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    float Snap(float v)
    {
        if (m_NumberOfSteps <= 1) return v;
        var steps = m_NumberOfSteps - 1;
        return MathUtil.Round(v * steps) / steps;
    }

    void Set(float input, bool sendCallback)
    {
        var v = Snap(float.IsNaN(input) ? 0f : MathUtil.Clamp01(input));
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = Snap(MathUtil.Clamp01(m_Value));
        UpdateVisuals();
    }

    /// <summary>Places the handle: it covers <see cref="size"/> of the track, the rest split by <see cref="value"/>.</summary>
    public void UpdateVisuals()
    {
        if (!Alive(m_HandleRect)) return;
        var a = axis;
        var movement = MathUtil.Clamp01(value) * (1f - m_Size);
        Vector2 min = Vector2.zero, max = Vector2.one;
        if (reverseValue)
        {
            min[a] = 1f - movement - m_Size;
            max[a] = 1f - movement;
        }
        else
        {
            min[a] = movement;
            max[a] = movement + m_Size;
        }
        m_HandleRect!.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }

    RectTransform? track => Alive(m_HandleRect) ? m_HandleRect!.parent as RectTransform : null;

    bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        grabOffset = Vector2.zero;
        if (!MayDrag(eventData) || !Alive(m_HandleRect)) return;
        var cam = eventData.pressEventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.pressPosition, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect!, eventData.pressPosition, cam, out var local))
            grabOffset = local - m_HandleRect!.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var parent = track;
        if (parent is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, eventData.pressEventCamera, out var local)) return;
        var pr = parent.rect;
        // Where the handle's lower-left corner would be with the grabbed point under the pointer.
        var handleSize = m_HandleRect!.rect.size;
        var corner = local - grabOffset - pr.position - handleSize * 0.5f;
        var remaining = pr.size[axis] * (1f - m_Size);
        if (!(remaining > 0f)) return;
        var t = corner[axis] / remaining;
        value = reverseValue ? 1f - t : t;
    }

    /// <summary>A press on the track beside the handle pages towards the pointer, a page now and one per frame while held.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        stepping = null;
        if (!Alive(m_HandleRect) || RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.position, eventData.pressEventCamera)) return;
        stepping = eventData;
        StepTowardsPointer();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.button == PointerEventData.InputButton.Left) stepping = null;
    }

    protected override void Update()
    {
        base.Update();
        if (stepping is null) return;
        if (!isPointerDown || !IsInteractable() || !Alive(m_HandleRect)) stepping = null;
        else StepTowardsPointer();
    }

    /// <summary>Moves the handle one page (its size, at least one step) towards the pressing pointer, unless it is under it.</summary>
    void StepTowardsPointer()
    {
        var cam = stepping!.pressEventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, stepping.position, cam)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect!, stepping.position, cam, out var local)) return;
        var page = m_NumberOfSteps > 1 ? MathF.Max(m_Size, 1f / (m_NumberOfSteps - 1)) : m_Size;
        if (!(page > 0f)) return;
        var before = local[axis] < m_HandleRect!.rect.center[axis];
        value += before == reverseValue ? page : -page;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
