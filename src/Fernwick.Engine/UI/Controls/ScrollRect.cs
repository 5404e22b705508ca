namespace Fernwick.Engine;

/// <summary>
/// Scrolls a <see cref="content"/> rectangle inside a <see cref="viewport"/> (its own rectangle
/// when none is set) by left-button drags and the scroll wheel. Past the edges the content is
/// stopped (<see cref="MovementType.Clamped"/>), pulled back by a spring
/// (<see cref="MovementType.Elastic"/>) or left free (<see cref="MovementType.Unrestricted"/>);
/// released with speed it glides on, slowing by <see cref="decelerationRate"/> per second
/// (<see cref="inertia"/>). Spring and glide run in the late update on unscaled time, so a
/// headless run is the same frame by frame. <see cref="onValueChanged"/> reports the normalised
/// position whenever the content or the rectangles moved.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>The event type of <see cref="onValueChanged"/>.</summary>
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializedField] RectTransform? m_Content;
    [SerializedField] bool m_Horizontal = true;
    [SerializedField] bool m_Vertical = true;
    [SerializedField] MovementType m_MovementType = MovementType.Elastic;
    [SerializedField] float m_Elasticity = 0.1f;
    [SerializedField] bool m_Inertia = true;
    [SerializedField] float m_DecelerationRate = 0.135f;
    [SerializedField] float m_ScrollSensitivity = 1f;
    [SerializedField] RectTransform? m_Viewport;
    [SerializedField] Scrollbar? m_HorizontalScrollbar;
    [SerializedField] Scrollbar? m_VerticalScrollbar;
    [SerializedField] ScrollRectEvent m_OnValueChanged = new();

    readonly Vector3[] corners = new Vector3[4];
    readonly Action<float> setHorizontal;
    readonly Action<float> setVertical;
    Scrollbar? listenedHorizontal;
    Scrollbar? listenedVertical;
    Vector2 pointerStartLocalCursor;
    Vector2 contentStartPosition;
    Vector2 velocityValue;
    bool dragging;
    Bounds viewBounds;
    Bounds contentBounds;
    Bounds prevViewBounds;
    Bounds prevContentBounds;
    Vector2 prevPosition;
    bool hasPrevData;

    public ScrollRect()
    {
        setHorizontal = SetHorizontalNormalizedPosition;
        setVertical = SetVerticalNormalizedPosition;
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>The spring's smoothing time in seconds (elastic movement).</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>The fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    /// <summary>Content units per unit of scroll delta.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    /// <summary>The rectangle the content is seen through; this object's own rectangle when null.</summary>
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>A scrollbar that shows and sets the horizontal position (shown from the next late update).</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set { m_HorizontalScrollbar = value; hasPrevData = false; if (isActiveAndEnabled) ListenToScrollbars(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set { m_VerticalScrollbar = value; hasPrevData = false; if (isActiveAndEnabled) ListenToScrollbars(); }
    }

    /// <summary>Content units per second of the glide or the spring.</summary>
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

    /// <summary>The rectangle of <see cref="viewport"/>, or this object's.</summary>
    protected RectTransform viewRect => Alive(m_Viewport) ? m_Viewport! : (RectTransform)transform;

    /// <summary>Whether a drag is in progress.</summary>
    public bool isDragging => dragging;

    /// <summary>Stops the glide and the spring.</summary>
    public virtual void StopMovement() => velocityValue = Vector2.zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's left, 1 with its right edge at the view's right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's bottom, 1 with its top edge at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var content = contentBounds.size[axis];
        var view = viewBounds.size[axis];
        if (content <= view) return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / (content - view);
    }

    /// <summary>Moves the content so the hidden part is split <paramref name="value"/> : 1 − value along <paramref name="axis"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!Alive(m_Content)) return;
        UpdateBounds();
        var hiddenLength = contentBounds.size[axis] - viewBounds.size[axis];
        var contentMin = viewBounds.min[axis] - value * hiddenLength;
        var local = m_Content!.localPosition;
        var newLocal = local[axis] + contentMin - contentBounds.min[axis];
        if (MathF.Abs(local[axis] - newLocal) > 0.01f)
        {
            local[axis] = newLocal;
            m_Content.localPosition = local;
            velocityValue[axis] = 0f;
            UpdateBounds();
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        velocityValue = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !Alive(m_Content)) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocalCursor)) return;
        contentStartPosition = m_Content!.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !Alive(m_Content)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (localCursor - pointerStartLocalCursor);
        // Past an edge: clamped stops there, elastic gives way less the further it is pulled.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || !Alive(m_Content)) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        if (data.IsScrolling()) velocityValue = Vector2.zero;
        var position = m_Content!.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content, along the enabled axes only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        if (!m_Horizontal) position.x = current.x;
        if (!m_Vertical) position.y = current.y;
        if (position == current) return;
        m_Content.anchoredPosition = position;
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (!Alive(m_Content)) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!dragging && (offset != Vector2.zero || velocityValue != Vector2.zero))
        {
            var position = m_Content!.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = velocityValue[axis];
                    position[axis] = MathUtil.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, m_Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocityValue[axis] = speed;
                }
                else if (m_Inertia)
                {
                    var speed = velocityValue[axis] * MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocityValue[axis] = speed;
                    position[axis] += speed * dt;
                }
                else velocityValue[axis] = 0f;
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && m_Inertia && dt > 0f)
        {
            var newVelocity = (m_Content!.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, dt * 10f);
        }
        if (!hasPrevData || viewBounds != prevViewBounds || contentBounds != prevContentBounds || m_Content!.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    protected override void OnEnable()
    {
        ListenToScrollbars();
        hasPrevData = false;
    }

    protected override void OnDisable()
    {
        UnlistenScrollbars();
        dragging = false;
        velocityValue = Vector2.zero;
    }

    void ListenToScrollbars()
    {
        UnlistenScrollbars();
        if (Alive(m_HorizontalScrollbar))
        {
            listenedHorizontal = m_HorizontalScrollbar;
            listenedHorizontal!.onValueChanged.AddListener(setHorizontal);
        }
        if (Alive(m_VerticalScrollbar))
        {
            listenedVertical = m_VerticalScrollbar;
            listenedVertical!.onValueChanged.AddListener(setVertical);
        }
    }

    void UnlistenScrollbars()
    {
        listenedHorizontal?.onValueChanged.RemoveListener(setHorizontal);
        listenedVertical?.onValueChanged.RemoveListener(setVertical);
        listenedHorizontal = listenedVertical = null;
    }

    /// <summary>Shows the position and the visible fraction on the scrollbars, without moving the content back.</summary>
    void UpdateScrollbars(Vector2 offset)
    {
        if (Alive(m_HorizontalScrollbar))
        {
            m_HorizontalScrollbar!.size = contentBounds.size.x > 0f
                ? MathUtil.Clamp01((viewBounds.size.x - MathF.Abs(offset.x)) / contentBounds.size.x) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (Alive(m_VerticalScrollbar))
        {
            m_VerticalScrollbar!.size = contentBounds.size.y > 0f
                ? MathUtil.Clamp01((viewBounds.size.y - MathF.Abs(offset.y)) / contentBounds.size.y) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    void UpdatePrevData()
    {
        prevPosition = Alive(m_Content) ? m_Content!.anchoredPosition : Vector2.zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        hasPrevData = true;
    }

    /// <summary>How far an overstretch of <paramref name="overStretching"/> actually moves the content: less and less, never a full view.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The view's and the content's bounds in the view's space; content smaller than the view counts as view-sized, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        viewBounds = new Bounds(new Vector3(view.center.x, view.center.y, 0f), new Vector3(view.size.x, view.size.y, 0f));
        contentBounds = ContentBoundsInView();
        if (!Alive(m_Content)) return;
        var size = contentBounds.size;
        var center = contentBounds.center;
        var pivot = m_Content!.pivot;
        var excess = viewBounds.size - size;
        if (excess.x > 0f)
        {
            center.x -= excess.x * (pivot.x - 0.5f);
            size.x = viewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            center.y -= excess.y * (pivot.y - 0.5f);
            size.y = viewBounds.size.y;
        }
        contentBounds = new Bounds(center, size);
    }

    Bounds ContentBoundsInView()
    {
        if (!Alive(m_Content)) return default;
        m_Content!.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.zero);
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The move that brings the content, shifted by <paramref name="delta"/>, back inside the view's edges (zero when unrestricted).</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.min;
        var max = contentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            var maxOffset = viewBounds.max.x - max.x;
            var minOffset = viewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            var maxOffset = viewBounds.max.y - max.y;
            var minOffset = viewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }
}
