namespace Fernwick.Engine;

/// <summary>
/// One pointer (the mouse or a touch) as the event system tracks it between frames. Positions are
/// screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>The mouse button for mouse pointers; touches report <see cref="InputButton.Left"/>.</summary>
    public InputButton button;

    /// <summary>-1, -2, -3 for the mouse buttons (left, right, middle); the finger id for touches.</summary>
    public int pointerId;

    public Vector2 position;
    /// <summary>The movement since the last frame.</summary>
    public Vector2 delta;
    /// <summary>Where the current press started.</summary>
    public Vector2 pressPosition;
    public Vector2 scrollDelta;

    /// <summary>Presses in a row close in time (double click = 2).</summary>
    public int clickCount;
    /// <summary>The unscaled time of the last click.</summary>
    public float clickTime;

    public bool eligibleForClick;
    public bool dragging;
    /// <summary>Whether dragging starts only after the event system's drag threshold.</summary>
    public bool useDragThreshold = true;

    /// <summary>The object under the pointer that got the enter event.</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that handled the press (got the down event, or the click handler above the hit).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object that handled the last press.</summary>
    public SceneObject? lastPress;
    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object being dragged.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The enter objects from the hit up to the root (enter/exit go to each).</summary>
    public readonly List<SceneObject> hovered = [];

    /// <summary>The frontmost hit of this frame.</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>The frontmost hit when the press started.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>The event camera of the current hit (null for overlay canvases).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} (delta {delta}, press {pressPosition}) enter={pointerEnter?.name} press={pointerPress?.name} drag={pointerDrag?.name} dragging={dragging} clicks={clickCount}";
}
