namespace Fernwick.Engine;

/// <summary>
/// A selectable that picks a value between <see cref="minValue"/> and <see cref="maxValue"/>: the
/// fill rectangle stretches from the start edge to the value and the handle sits at it, both placed
/// by their anchors inside their parents. Pressing or dragging with the left button sets the value
/// from where the pointer is in the handle's parent rectangle (the fill's parent without a handle);
/// a press on the handle itself keeps the grabbed point under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The way the value grows.</summary>
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>The event type of <see cref="onValueChanged"/>.</summary>
    public class SliderEvent : UIEvent<float> { }

    [SerializedField] RectTransform? m_FillRect;
    [SerializedField] RectTransform? m_HandleRect;
    [SerializedField] Direction m_Direction;
    [SerializedField] float m_MinValue;
    [SerializedField] float m_MaxValue = 1f;
    [SerializedField] bool m_WholeNumbers;
    [SerializedField] float m_Value;
    [SerializedField] SliderEvent m_OnValueChanged = new();
    Vector2 grabOffset;

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set { m_FillRect = value; UpdateVisuals(); }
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

    /// <summary>The lowest value; the value is clamped again when it changes.</summary>
    public float minValue
    {
        get => m_MinValue;
        set { if (m_MinValue != value) { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set { if (m_MaxValue != value) { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set { if (m_WholeNumbers != value) { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>); setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public virtual float value
    {
        get => m_WholeNumbers ? MathUtil.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => MathUtil.Approximately(m_MinValue, m_MaxValue) ? 0f : MathUtil.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    float ClampValue(float input)
    {
        var lo = MathF.Min(m_MinValue, m_MaxValue);
        var hi = MathF.Max(m_MinValue, m_MaxValue);
        var v = float.IsNaN(input) ? lo : MathUtil.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathUtil.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Value = ClampValue(m_Value);
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var nv = normalizedValue;
        var a = axis;
        if (Alive(m_FillRect))
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            if (reverseValue) min[a] = 1f - nv;
            else max[a] = nv;
            m_FillRect!.anchorMin = min;
            m_FillRect.anchorMax = max;
        }
        if (Alive(m_HandleRect))
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            min[a] = max[a] = reverseValue ? 1f - nv : nv;
            m_HandleRect!.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    /// <summary>The rectangle a pointer position is measured in: the handle's parent, else the fill's.</summary>
    RectTransform? clickRect =>
        Alive(m_HandleRect) && m_HandleRect!.parent is RectTransform h ? h
        : Alive(m_FillRect) && m_FillRect!.parent is RectTransform f ? f
        : null;

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var rect = clickRect;
        if (rect is null) return;
        var size = rect.rect.size[axis];
        if (!(size > 0f)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, cam, out var local)) return;
        local -= rect.rect.position + grabOffset;
        var t = MathUtil.Clamp01(local[axis] / size);
        normalizedValue = reverseValue ? 1f - t : t;
    }

    bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Grabbing the handle keeps the grabbed point under the pointer; a press elsewhere jumps there.
        grabOffset = Vector2.zero;
        var cam = eventData.pressEventCamera;
        if (Alive(m_HandleRect) && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.position, cam))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect!, eventData.position, cam, out var local))
                grabOffset = local - m_HandleRect!.rect.center;
            return;
        }
        UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>A slider follows the pointer from the first pixel.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
