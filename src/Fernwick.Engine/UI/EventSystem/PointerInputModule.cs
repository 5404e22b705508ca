/*
 * Turns the input state of a frame into pointer and navigation events, starting from Process,
 * which sends the selected object's update and key events first, then touches, then the mouse.
 * Each pointer keeps one PointerEventData in a dictionary from frame to frame, and that object
 * carries the press, hover and drag state between calls. Touches and mouse buttons fill in
 * position and raycast differently but share ProcessPress, ProcessMove and ProcessDrag.
 * ProcessPress has to run before ProcessDrag, because it sets the drag target on a press and
 * clears it on a release. Handler lookup and calls go through ExecuteEvents.
 */
namespace Fernwick.Engine;

/// <summary>
/// The input module for the mouse and touches, fed by the world's <see cref="InputState"/>. Each
/// frame it raycasts every pointer through the event system and sends enter/exit, down/up/click,
/// potential drag, begin drag/drag/end drag, drop and scroll events to the nearest handler up the
/// tree. Touches each have their own pointer (by finger id) and several work at once; while
/// touches are down and the input state simulates the mouse with them, the mouse is not processed,
/// so one finger never fires twice. With <see cref="EventSystem.sendNavigationEvents"/>, arrow keys,
/// Return and Escape send move, submit and cancel to the selected object.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    /// <summary>
    /// The mouse ids share the pointerData keys with Touch.fingerId, so a finger must not use one
    /// of these negative values.
    /// </summary>
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    /// <summary>Presses closer than this (unscaled seconds) on the same object count as one multi-click.</summary>
    public const float MultiClickSeconds = 0.3f;

    /// <summary>
    /// PressedAndReleased covers a click that begins and ends between two frames: ProcessPress then
    /// runs its press and release halves in one call.
    /// </summary>
    enum PressState { NotChanged, Pressed, Released, PressedAndReleased }

    [SerializedField] bool m_ForceModuleActive;

    /// <summary>
    /// Entries persist between frames because delta, multi-click and drag state are worked out from
    /// the previous values. Mouse entries stay until DeactivateModule; a touch entry goes when its
    /// finger lifts. GetLastPointerEventData hands out these same objects, so a caller sees them
    /// change on later frames.
    /// </summary>
    readonly Dictionary<int, PointerEventData> pointerData = [];
    // The click handler found at each pointer's press (clicks go there, not to the down handler).
    readonly Dictionary<int, SceneObject?> clickTargets = [];
    /// <summary>
    /// Scratch list for RaycastAll, emptied as soon as the first hit is taken and before events are
    /// sent.
    /// </summary>
    readonly List<RaycastResult> raycastResults = [];
    AxisEventData? axisEventData;
    // After touches that moved the simulated mouse, the mouse is ignored until it really moves.
    bool mouseFollowsTouches;
    /// <summary>
    /// Compared with the pointer position in Process to tell a resting mouse from one that moved
    /// after the touches ended.
    /// </summary>
    Vector2 mouseAtLastTouch;

    /// <summary>Process even when no input asks for it (the module is always the active one then).</summary>
    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    public override bool ShouldActivateModule() => isActiveAndEnabled;

    public override void DeactivateModule()
    {
        // Exits are sent while the entries still exist, since HandlePointerExitAndEnter works from
        // the data of each pointer. Once the dictionaries are cleared, a pointer seen again counts
        // as new: the mouse starts with zero delta, and a finger still down is treated as a fresh
        // press.
        foreach (var data in pointerData.Values)
            HandlePointerExitAndEnter(data, null);
        pointerData.Clear();
        clickTargets.Clear();
        eventSystem?.SetSelectedGameObject(null, GetBaseEventData());
    }

    /// <summary>
    /// False for an unknown id, which includes a finger that has already lifted, and false when the
    /// hovered object has been destroyed.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        pointerData.TryGetValue(pointerId, out var data) && Alive(data.pointerEnter);

    /// <summary>The pointer's data as of the last processed frame (null when the pointer is unknown).</summary>
    public PointerEventData? GetLastPointerEventData(int pointerId) =>
        pointerData.TryGetValue(pointerId, out var data) ? data : null;

    public override void Process()
    {
        var system = eventSystem;
        if (system is null) return;
        SendUpdateEventToSelectedObject(system);
        if (system.sendNavigationEvents) SendNavigationEvents(system);

        var state = input;
        var touching = state.touchCount > 0;
        if (touching) ProcessTouchEvents(system, state);
        // Without mouse simulation the method goes on to the mouse, so touches and mouse can both
        // be processed in one frame.
        if (touching && state.simulateMouseWithTouches)
        {
            mouseFollowsTouches = true;
            mouseAtLastTouch = state.pointerPosition;
            return;
        }
        if (mouseFollowsTouches)
        {
            // A button press ends the wait even at an unchanged position, so clicking without
            // moving the mouse first still works.
            if (state.pointerPosition == mouseAtLastTouch && !AnyMouseButtonDown(state)) return;
            mouseFollowsTouches = false;
        }
        ProcessMouseEvent(system, state);
    }

    static bool AnyMouseButtonDown(InputState state) =>
        state.GetMouseButtonDown(0) || state.GetMouseButtonDown(1) || state.GetMouseButtonDown(2);

    // ---- touches --------------------------------------------------------------------------------

    void ProcessTouchEvents(EventSystem system, InputState state)
    {
        for (var i = 0; i < state.touchCount; i++)
        {
            var touch = state.GetTouch(i);
            // A released finger skips move and drag: ProcessPress has already sent its exits and
            // ended its drag, and the entry can go. Removing it makes a later touch with the same
            // finger id start from clean data.
            var data = GetTouchPointerEventData(system, touch, out var pressed, out var released);
            ProcessPress(system, data, pressed, released, isTouch: true);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(system, data);
            }
            else RemovePointerData(data.pointerId);
        }
    }

    PointerEventData GetTouchPointerEventData(EventSystem system, in Touch touch, out bool pressed, out bool released)
    {
        var created = GetPointerData(touch.fingerId, out var data);
        data.Reset();
        // A finger without an entry counts as pressed in whatever phase it is first seen, so a
        // touch first met while moving still gets its down event.
        pressed = created || touch.phase == TouchPhase.Began;
        released = touch.phase is TouchPhase.Canceled or TouchPhase.Ended;
        // Must be computed before position is overwritten, as data.position still holds the last
        // frame's value here. From (100, 50) to (104, 47) gives a delta of (4, -3).
        data.delta = pressed ? Vector2.zero : touch.position - data.position;
        data.position = touch.position;
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = Vector2.zero;
        // A cancelled touch is over nothing, so ProcessPress finds no click handler or drop target
        // for it, but still sends pointer up and, when dragging, end drag.
        if (touch.phase == TouchPhase.Canceled) data.pointerCurrentRaycast = default;
        else
        {
            system.RaycastAll(data, raycastResults);
            data.pointerCurrentRaycast = FindFirstRaycast(raycastResults);
            raycastResults.Clear();
        }
        return data;
    }

    // ---- mouse ----------------------------------------------------------------------------------

    void ProcessMouseEvent(EventSystem system, InputState state)
    {
        var created = GetPointerData(kMouseLeftId, out var left);
        left.Reset();
        var position = state.pointerPosition;
        left.delta = created ? Vector2.zero : position - left.position;
        left.position = position;
        left.scrollDelta = state.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        // One raycast serves all three buttons, as they share a position.
        system.RaycastAll(left, raycastResults);
        left.pointerCurrentRaycast = FindFirstRaycast(raycastResults);
        raycastResults.Clear();

        // Copied before any button is handled, because a left press sets left.delta to zero and
        // the other buttons still need the real movement.
        GetPointerData(kMouseRightId, out var right);
        CopyFromTo(left, right, PointerEventData.InputButton.Right);
        GetPointerData(kMouseMiddleId, out var middle);
        CopyFromTo(left, middle, PointerEventData.InputButton.Middle);

        ProcessMouseButton(system, left, StateOf(state, 0));
        // Only the left pointer drives hover on moves, so one mouse does not send enter and exit
        // three times.
        ProcessMove(left);
        ProcessDrag(system, left);
        ProcessMouseButton(system, right, StateOf(state, 1));
        ProcessDrag(system, right);
        ProcessMouseButton(system, middle, StateOf(state, 2));
        ProcessDrag(system, middle);

        // Scroll is sent once, from the left pointer, although the delta is copied to the other
        // two.
        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.sceneObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.scrollHandler);
        }
    }

    void ProcessMouseButton(EventSystem system, PointerEventData data, PressState state)
    {
        var pressed = state is PressState.Pressed or PressState.PressedAndReleased;
        var released = state is PressState.Released or PressState.PressedAndReleased;
        ProcessPress(system, data, pressed, released, isTouch: false);
    }

    static PressState StateOf(InputState state, int button)
    {
        var down = state.GetMouseButtonDown(button);
        var up = state.GetMouseButtonUp(button);
        return down && up ? PressState.PressedAndReleased : down ? PressState.Pressed : up ? PressState.Released : PressState.NotChanged;
    }

    /// <summary>
    /// Copies only what describes the mouse as a whole. Press, click and drag fields stay separate,
    /// so each button can hold its own press.
    /// </summary>
    static void CopyFromTo(PointerEventData from, PointerEventData to, PointerEventData.InputButton button)
    {
        to.Reset();
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
        to.button = button;
    }

    // ---- shared pointer steps ---------------------------------------------------------------------

    void ProcessPress(EventSystem system, PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var currentOver = data.pointerCurrentRaycast.sceneObject;
        // A destroyed object is treated as nothing under the pointer.
        if (!Alive(currentOver)) currentOver = null;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.zero;
            data.dragging = false;
            // Set before initializePotentialDrag is sent, so a handler that turns the threshold
            // off there has the last word in ShouldStartDrag.
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Runs before pointer down, so a selection made by a down handler is not undone.
            DeselectIfSelectionChanged(system, currentOver, data);

            // A finger that lands enters before it presses.
            if (isTouch && !ReferenceEquals(data.pointerEnter, currentOver))
                HandlePointerExitAndEnter(data, currentOver);

            // Down and click may go to different objects: if a child handles down and its parent
            // handles click, the child becomes pointerPress and gets the up, while the parent is
            // kept in clickTargets. With no down handler, the click handler becomes pointerPress.
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.pointerDownHandler);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            newPressed ??= clickTarget;

            var time = Time.unscaledTime;
            // The interval runs from press to press, and clickTime moves on each time. Mouse
            // presses on one object at 1.0, 1.2 and 1.4 seconds count 1, 2, 3; another at 1.8
            // starts again at 1.
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && time - data.clickTime < MultiClickSeconds)
                data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = time;

            data.pointerPress = newPressed;
            data.rawPointerPress = currentOver;
            clickTargets[data.pointerId] = clickTarget;

            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            if (data.pointerDrag is not null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            // The release order is up, then click or drop, then end drag. The press and drag
            // fields are cleared only after the events that read them.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var upClickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            clickTargets.TryGetValue(data.pointerId, out var clickTarget);
            // A click needs the same click handler at press and release, so releasing over another
            // child of one button still clicks it. A drag has cleared eligibleForClick and takes
            // the drop branch.
            if (data.eligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, upClickHandler))
                ExecuteEvents.Execute(clickTarget, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.dropHandler);

            data.eligibleForClick = false;
            if (data.pointerPress is not null) data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            clickTargets.Remove(data.pointerId);

            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;

            if (isTouch) HandlePointerExitAndEnter(data, null);
            else if (!ReferenceEquals(currentOver, data.pointerEnter))
            {
                // The hover was held on the pressed object during the press; catch up now.
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, currentOver);
            }
        }
    }

    void ProcessMove(PointerEventData data) =>
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.sceneObject);

    void ProcessDrag(EventSystem system, PointerEventData data)
    {
        // After a release pointerDrag is null, so no drag event follows end drag in the same
        // frame.
        if (!data.IsPointerMoving() || !Alive(data.pointerDrag)) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, system.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // A press that became a drag is no click.
            data.eligibleForClick = false;
        }
        if (!data.dragging) return;
        // When the drag belongs to another object, such as a scrolling parent of a pressed button,
        // the pressed one gets its up now. Later drag frames find pointerPress null, which Execute
        // ignores.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root, and the limit itself counts: with a threshold of 10, a
    /// move of (6, 8) gives 100 &gt;= 100 and starts the drag.
    /// </summary>
    static bool ShouldStartDrag(Vector2 pressPosition, Vector2 currentPosition, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - currentPosition).sqrMagnitude >= threshold * threshold;

    void DeselectIfSelectionChanged(EventSystem system, SceneObject? currentOver, BaseEventData pointerEvent)
    {
        // This only clears the selection. A press where no object up the tree handles select gives
        // null, so it deselects whatever was selected.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        if (!ReferenceEquals(selectHandler, system.currentSelectedGameObject))
            system.SetSelectedGameObject(null, pointerEvent);
    }

    void SendUpdateEventToSelectedObject(EventSystem system)
    {
        if (system.currentSelectedGameObject is { } selected)
            ExecuteEvents.Execute(selected, GetBaseEventData(), ExecuteEvents.updateSelectedHandler);
    }

    void SendNavigationEvents(EventSystem system)
    {
        if (system.currentSelectedGameObject is not { } selected) return;
        var state = input;
        // One direction per frame; when several arrows go down together, left wins, then right, up
        // and down.
        var dir = state.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : state.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : state.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : state.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            // One object is refilled for each move, so a handler that keeps it will see later
            // values.
            axisEventData ??= new AxisEventData();
            axisEventData.Reset();
            axisEventData.currentInputModule = this;
            axisEventData.selectedObject = selected;
            axisEventData.moveDir = dir;
            axisEventData.moveVector = dir switch
            {
                MoveDirection.Left => new Vector2(-1f, 0f),
                MoveDirection.Right => new Vector2(1f, 0f),
                MoveDirection.Up => new Vector2(0f, 1f),
                _ => new Vector2(0f, -1f),
            };
            ExecuteEvents.Execute(selected, axisEventData, ExecuteEvents.moveHandler);
        }
        // The selection is read again here because the move handler may have changed it; Return
        // then submits to the new object.
        if (state.GetKeyDown(KeyCode.Return) || state.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(system.currentSelectedGameObject, GetBaseEventData(), ExecuteEvents.submitHandler);
        if (state.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(system.currentSelectedGameObject, GetBaseEventData(), ExecuteEvents.cancelHandler);
    }

    /// <summary>The data of a pointer, made on first use; true when it was made now.</summary>
    bool GetPointerData(int id, out PointerEventData data)
    {
        if (pointerData.TryGetValue(id, out data!)) return false;
        data = new PointerEventData { pointerId = id, currentInputModule = this };
        pointerData[id] = data;
        return true;
    }

    void RemovePointerData(int id)
    {
        pointerData.Remove(id);
        clickTargets.Remove(id);
    }
}
