namespace Fernwick.Engine.Tests.UI.EventSystem;

/// <summary>
/// A headless UI world with an event system and a pointer input module, driven frame by frame
/// through the input state. Before each frame the canvases update, as the previous frame's render
/// would have done. Handler components record "object event" lines into <see cref="Events"/>.
/// </summary>
sealed class EventScene : IDisposable
{
    public EventScene(int width = 200, int height = 100)
    {
        UI = new UIScene(width, height);
        UI.Render.Driver.BeforeFrame += _ => Engine.Canvas.ForceUpdateCanvases();
        System = new SceneObject("EventSystem").AddComponent<Engine.EventSystem>();
        Module = System.sceneObject.AddComponent<PointerInputModule>();
    }

    public UIScene UI { get; }
    public Engine.EventSystem System { get; }
    public PointerInputModule Module { get; }
    public InputState Input => UI.World.InputState;
    public List<string> Events { get; } = [];

    /// <summary>A root overlay canvas with a graphic raycaster.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = UI.Canvas(name, sortingOrder: sortingOrder);
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An image centred at screen point <paramref name="centre"/> (for a canvas at the screen's centre).</summary>
    public Image Image(string name, Component parent, Vector2 centre, Vector2 size)
    {
        // Centre-anchored rectangles: a child's anchored position is relative to its parent's centre.
        var parentCentre = new Vector2(UI.World.ScreenState.width / 2f, UI.World.ScreenState.height / 2f);
        for (var t = parent.transform; t is RectTransform rt && t.GetComponent<Canvas>() is not { isRootCanvas: true }; t = t.parent!)
            parentCentre += rt.anchoredPosition;
        return UIScene.Image(name, parent, centre - parentCentre, size);
    }

    public T Add<T>(Component on) where T : Recorder
    {
        var r = on.sceneObject.AddComponent<T>();
        r.events = Events;
        return r;
    }

    public void Step(int frames = 1) => UI.Render.Driver.RunFrames(frames);

    /// <summary>Moves the mouse and runs a frame.</summary>
    public void MouseTo(float x, float y)
    {
        Input.SetPointer(new Vector2(x, y));
        Step();
    }

    public void MouseDown(float x, float y, int button = 0)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.PressMouseButton(button);
        Step();
    }

    public void MouseUp(float x, float y, int button = 0)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.ReleaseMouseButton(button);
        Step();
    }

    public void Click(float x, float y)
    {
        MouseDown(x, y);
        MouseUp(x, y);
    }

    /// <summary>The events recorded since the last call.</summary>
    public string[] Take()
    {
        var result = Events.ToArray();
        Events.Clear();
        return result;
    }

    public void Dispose() => UI.Dispose();
}

readonly record struct Seen(int pointerId, PointerEventData.InputButton button, Vector2 delta, Vector2 pressPosition, SceneObject? pointerPress, SceneObject? pressHit);

/// <summary>A handler component that records the events it gets.</summary>
abstract class Recorder : Behaviour
{
    public List<string>? events;
    /// <summary>What each pointer event carried when it arrived (the module reuses its data objects).</summary>
    public readonly List<Seen> data = [];

    protected void Note(string what, BaseEventData e)
    {
        events?.Add($"{sceneObject.name} {what}");
        if (e is PointerEventData p) data.Add(new Seen(p.pointerId, p.button, p.delta, p.pressPosition, p.pointerPress, p.pointerPressRaycast.sceneObject));
    }
}

sealed class Hover : Recorder, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
}

sealed class Presses : Recorder, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note($"click {e.pointerId}", e);
}

sealed class ClickOnly : Recorder, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Note("click", e);
}

sealed class Drags : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData e) => Note("potential", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

sealed class Drops : Recorder, IDropHandler
{
    public void OnDrop(PointerEventData e) => Note("drop", e);
}

sealed class Scrolls : Recorder, IScrollHandler
{
    public void OnScroll(PointerEventData e) => Note($"scroll {e.scrollDelta.y}", e);
}

sealed class Selection : Recorder, ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler
{
    public void OnSelect(BaseEventData e) => Note("select", e);
    public void OnDeselect(BaseEventData e) => Note("deselect", e);
    public void OnSubmit(BaseEventData e) => Note("submit", e);
    public void OnMove(AxisEventData e) => Note($"move {e.moveDir}", e);
}

/// <summary>Refuses points inside a circle around its rectangle's centre, so graphics behind get them
/// (a tutorial mask's hole).</summary>
sealed class CircleHole : Behaviour, ICanvasRaycastFilter
{
    public float radius = 10f;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var centre = RectTransformUtility.WorldToScreenPoint(eventCamera, transform.position);
        return (screenPoint - centre).magnitude > radius;
    }
}
