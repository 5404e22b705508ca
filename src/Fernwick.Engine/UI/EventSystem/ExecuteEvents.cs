namespace Fernwick.Engine;

/// <summary>
/// Sends UI events to the handler components of an object (<see cref="Execute{T}"/>) or to the
/// nearest object up the tree that handles them (<see cref="ExecuteHierarchy{T}"/>). The static
/// handler functions say which interface method an event calls, so any code can send any event to a
/// chosen object: <c>ExecuteEvents.Execute(target, data, ExecuteEvents.pointerClickHandler)</c>.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls the event's method on one handler.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>The event data as the type a handler expects; an error when it is another kind.</summary>
    public static TData ValidateEventData<TData>(BaseEventData data) where TData : class =>
        data as TData ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name ?? "null"} passed to event expecting {typeof(TData).Name}.", nameof(data));

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, d) => h.OnCancel(d);

    // Handlers are copied out before any is called (a handler may add or remove components); the
    // lists are pooled so nested sends (a click that selects) each get their own.
    static readonly Stack<List<IEventSystemHandler>> pool = new();

    /// <summary>
    /// Calls <paramref name="functor"/> on every enabled <typeparamref name="T"/> component of
    /// <paramref name="target"/>, in component order. A handler that throws is logged and the
    /// others still run. True when at least one handler was called.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (!EngineObject.Alive(target)) return false;
        var handlers = pool.Count > 0 ? pool.Pop() : new List<IEventSystemHandler>();
        try
        {
            Collect<T>(target!, handlers);
            for (var i = 0; i < handlers.Count; i++)
            {
                var handler = (T)handlers[i];
                try { functor(handler, eventData); }
                catch (Exception e) { Log.Exception(e, handler as Component); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up the tree that
    /// handles it; returns that object (null when none does).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Alive(root)) return null;
        for (Transform? t = root!.transform; t is not null; t = t.parent)
            if (Execute(t.sceneObject, eventData, functor)) return t.sceneObject;
        return null;
    }

    /// <summary>Whether <paramref name="target"/> has an enabled <typeparamref name="T"/> component.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Alive(target)) return false;
        var list = target!.components;
        for (var i = 0; i < list.Count; i++)
            if (IsLiveHandler<T>(list[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up the tree that handles <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Alive(root)) return null;
        for (Transform? t = root!.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    static void Collect<T>(SceneObject target, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        var list = target.components;
        for (var i = 0; i < list.Count; i++)
            if (IsLiveHandler<T>(list[i])) into.Add((IEventSystemHandler)list[i]);
    }

    // Behaviours handle events only while enabled on an active object; other components always.
    static bool IsLiveHandler<T>(Component c) where T : class =>
        c is T && EngineObject.Alive(c) && (c is not Behaviour b || b.isActiveAndEnabled) && c.sceneObject.activeInHierarchyFlag;
}
