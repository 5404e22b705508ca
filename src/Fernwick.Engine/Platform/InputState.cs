namespace Fernwick.Engine;

/// <summary>
/// The input of a world for the current frame. A backend or a test writes it between frames (press
/// and release keys and mouse buttons, move the pointer, turn the wheel, put fingers down, move and
/// lift them); everyone reads it through <see cref="Input"/>. The "this frame" flags, the wheel and
/// touch deltas are cleared at the end of each frame, and touch phases advance then. Main thread only.
/// </summary>
public sealed class InputState
{
    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle) and up to four more.</summary>
    public const int MouseButtonCount = 7;

    /// <summary>The one axis there is: the mouse wheel's movement in this frame.</summary>
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    sealed class TouchSlot
    {
        public Touch Touch;
        // An end written while the touch had not yet been seen by a frame; it shows after that frame.
        public TouchPhase? PendingEnd;
        // Seconds of frames since the touch last changed.
        public float Idle;

        public bool IsDown => PendingEnd is null && Touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    }

    readonly List<TouchSlot> slots = new();
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> pressedThisFrame = new();
    readonly HashSet<KeyCode> releasedThisFrame = new();
    readonly HashSet<string> warnedAxes = new(StringComparer.Ordinal);
    float wheel;
    int? primaryFinger;
    readonly System.Text.StringBuilder typed = new();
    string? typedText;
    Func<string>? clipboardRead;
    Action<string>? clipboardWrite;
    string ownClipboard = "";

    /// <summary>When false only the first touch is reported.</summary>
    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>Whether the device has a touch screen; the backend sets it.</summary>
    public bool touchSupported { get; set; }

    /// <summary>When true (the default) the first finger down also acts as the mouse: it moves the
    /// pointer and holds mouse button 0, as phones do.</summary>
    public bool simulateMouseWithTouches { get; set; } = true;

    /// <summary>The pointer in screen pixels, origin bottom left.</summary>
    public Vector2 pointerPosition { get; private set; }

    public Vector3 mousePosition => new(pointerPosition.x, pointerPosition.y, 0f);

    public Vector2 mouseScrollDelta => new(0f, wheel);

    public int touchCount => multiTouchEnabled ? slots.Count : Math.Min(1, slots.Count);

    public Touch[] touches
    {
        get
        {
            var result = new Touch[touchCount];
            for (int i = 0; i < result.Length; i++) result[i] = slots[i].Touch;
            return result;
        }
    }

    /// <summary>The touch at <paramref name="index"/> (0 .. touchCount - 1), in the order the fingers went down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchCount} touches; touch {index} does not exist.");
        return slots[index].Touch;
    }

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => pressedThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => releasedThisFrame.Contains(key);

    public bool GetMouseButton(int button) => IsButton(button) && GetKey(ButtonKey(button));
    public bool GetMouseButtonDown(int button) => IsButton(button) && GetKeyDown(ButtonKey(button));
    public bool GetMouseButtonUp(int button) => IsButton(button) && GetKeyUp(ButtonKey(button));

    /// <summary>Any key or mouse button held.</summary>
    public bool anyKey => held.Count > 0;

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool anyKeyDown => pressedThisFrame.Count > 0;

    /// <summary>The value of a named axis this frame; an unknown name reads 0 (and is reported once).</summary>
    public float GetAxis(string? axisName)
    {
        if (axisName == ScrollWheelAxis) return wheel;
        var name = axisName ?? "";
        if (warnedAxes.Add(name)) Log.Warning($"Input axis \"{name}\" is not defined; it reads 0.");
        return 0f;
    }

    // ---- text input ---------------------------------------------------------------------------

    /// <summary>The characters typed in this frame (UTF-16), in order: "\b" for each backspace,
    /// "\n" for return. Empty when nothing was typed.</summary>
    public string inputString => typedText ??= typed.ToString();

    /// <summary>The text an input method is composing (not yet committed); empty when none. It stays
    /// until the backend replaces or clears it: a composition lasts across frames.</summary>
    public string compositionString { get; private set; } = "";

    /// <summary>Whether the input method may compose: the backend follows it where it can.</summary>
    public IMECompositionMode imeCompositionMode { get; set; } = IMECompositionMode.Auto;

    /// <summary>Where the composition window should appear, in screen pixels (a focused input field sets it).</summary>
    public Vector2 compositionCursorPos { get; set; }

    /// <summary>The system clipboard's text (an own string headless; the desktop backend connects the window's).</summary>
    public string clipboardText
    {
        get
        {
            if (clipboardRead is null) return ownClipboard;
            try { return clipboardRead() ?? ""; }
            catch (Exception e) { Log.Exception(e); return ""; }
        }
        set
        {
            value ??= "";
            if (clipboardWrite is null) { ownClipboard = value; return; }
            try { clipboardWrite(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Adds typed characters for this frame ("\b" backspace, "\n" return).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return;
        typed.Append(text);
        typedText = null;
    }

    /// <summary>Sets the input method's composition in progress; "" ends it.</summary>
    public void SetComposition(string text) => compositionString = text ?? "";

    /// <summary>Connects the clipboard to the backend's (null for both returns to an own string).</summary>
    public void ConnectClipboard(Func<string>? read, Action<string>? write)
    {
        clipboardRead = read;
        clipboardWrite = write;
    }

    // ---- writer side -------------------------------------------------------------------------

    public void PressKey(KeyCode key)
    {
        CheckKey(key);
        if (held.Add(key)) pressedThisFrame.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        CheckKey(key);
        if (held.Remove(key)) releasedThisFrame.Add(key);
    }

    public void PressMouseButton(int button) => PressKey(CheckedButtonKey(button));

    public void ReleaseMouseButton(int button) => ReleaseKey(CheckedButtonKey(button));

    public void SetPointer(Vector2 position)
    {
        CheckFinite(position, "pointer position");
        pointerPosition = position;
    }

    /// <summary>Adds wheel movement for this frame (positive away from the user).</summary>
    public void AddWheelDelta(float delta)
    {
        if (!float.IsFinite(delta)) throw new ArgumentOutOfRangeException(nameof(delta), delta, "A wheel delta must be a finite number.");
        wheel += delta;
    }

    /// <summary>A finger touches the screen; the next frame sees it as <see cref="TouchPhase.Began"/>.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        CheckFinite(position, "touch position");
        if (Find(fingerId) is { } existing)
            throw new InvalidOperationException(existing.IsDown
                ? $"Touch {fingerId} is already down."
                : $"Touch {fingerId} ends in the coming frame; begin it again after that frame.");
        bool first = !slots.Any(s => s.IsDown);
        slots.Add(new TouchSlot { Touch = new Touch(fingerId, position, TouchPhase.Began) });
        if (first && simulateMouseWithTouches)
        {
            primaryFinger = fingerId;
            pointerPosition = position;
            PressKey(KeyCode.Mouse0);
        }
    }

    /// <summary>A finger that is down moves to <paramref name="position"/>.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        CheckFinite(position, "touch position");
        var slot = FindDown(fingerId);
        MoveSlot(slot, position);
    }

    /// <summary>A finger is lifted (at <paramref name="position"/> when given).</summary>
    public void EndTouch(int fingerId, Vector2? position = null) => Finish(fingerId, position, TouchPhase.Ended);

    /// <summary>The system takes a touch away.</summary>
    public void CancelTouch(int fingerId) => Finish(fingerId, null, TouchPhase.Canceled);

    /// <summary>
    /// Replaces all touches with these, exactly as given (phases included), for the coming frame.
    /// They advance like any touch afterwards. The mouse is not simulated for them.
    /// </summary>
    public void SetTouches(IEnumerable<Touch> newTouches)
    {
        ArgumentNullException.ThrowIfNull(newTouches);
        var list = newTouches.ToList();
        var ids = new HashSet<int>();
        foreach (var t in list)
        {
            if (!ids.Add(t.fingerId)) throw new ArgumentException($"Touch {t.fingerId} is given twice.", nameof(newTouches));
            CheckFinite(t.position, "touch position");
            CheckFinite(t.deltaPosition, "touch delta");
            if (!Enum.IsDefined(t.phase)) throw new ArgumentException($"Touch {t.fingerId} has no valid phase ({(int)t.phase}).", nameof(newTouches));
        }
        slots.Clear();
        primaryFinger = null;
        foreach (var t in list) slots.Add(new TouchSlot { Touch = t });
    }

    /// <summary>Removes every touch at once, without an end phase.</summary>
    public void ClearTouches()
    {
        slots.Clear();
        primaryFinger = null;
    }

    /// <summary>End of a frame of <paramref name="frameSeconds"/> (real) seconds: clears the per-frame
    /// flags and advances the touches.</summary>
    internal void AfterFrame(float frameSeconds)
    {
        ClearFrame(frameSeconds);
        ApplyDeferred();
    }

    // Input made up while a frame runs (a script's routine, a behaviour) would lose its edges
    // (pressed, began) to this frame's end before any update saw them: it is applied after the
    // frame's clearing instead, so the next frame reads it like the backend's input.
    readonly List<Action<InputState>> deferred = [];

    internal void Defer(Action<InputState> change) => deferred.Add(change);

    void ApplyDeferred()
    {
        if (deferred.Count == 0) return;
        var changes = deferred.ToArray();
        deferred.Clear();
        foreach (var change in changes)
        {
            try { change(this); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Input simulation ignored: {e.Message}");
            }
        }
    }

    void ClearFrame(float frameSeconds)
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        wheel = 0f;
        typed.Clear();
        typedText = "";

        slots.RemoveAll(s => s.Touch.phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var slot in slots)
        {
            slot.Touch.deltaPosition = Vector2.zero;
            slot.Idle += frameSeconds;
            if (slot.PendingEnd is { } end)
            {
                NoteChange(slot);
                slot.Touch.phase = end;
                slot.PendingEnd = null;
                ReleasePrimary(slot.Touch.fingerId);
            }
            else if (slot.Touch.phase is TouchPhase.Began or TouchPhase.Moved)
                slot.Touch.phase = TouchPhase.Stationary;
        }
    }

    void Finish(int fingerId, Vector2? position, TouchPhase end)
    {
        var slot = FindDown(fingerId);
        if (position is { } p)
        {
            CheckFinite(p, "touch position");
            MoveSlot(slot, p);
        }
        if (slot.Touch.phase == TouchPhase.Began)
        {
            // No frame has seen this touch yet: show it begin first, end after that frame.
            slot.PendingEnd = end;
            return;
        }
        NoteChange(slot);
        slot.Touch.phase = end;
        ReleasePrimary(fingerId);
    }

    void MoveSlot(TouchSlot slot, Vector2 position)
    {
        if (slot.Touch.phase != TouchPhase.Began)
        {
            NoteChange(slot);
            slot.Touch.deltaPosition += position - slot.Touch.position;
            slot.Touch.phase = TouchPhase.Moved;
        }
        slot.Touch.position = position;
        if (primaryFinger == slot.Touch.fingerId) pointerPosition = position;
    }

    /// <summary>The first change a frame sees of a touch sets its deltaTime to the time since the one before.</summary>
    static void NoteChange(TouchSlot slot)
    {
        if (slot.Touch.phase is not (TouchPhase.Stationary or TouchPhase.Began)) return;
        slot.Touch.deltaTime = slot.Idle;
        slot.Idle = 0f;
    }

    void ReleasePrimary(int fingerId)
    {
        if (primaryFinger != fingerId) return;
        primaryFinger = null;
        ReleaseKey(KeyCode.Mouse0);
    }

    TouchSlot? Find(int fingerId) => slots.Find(s => s.Touch.fingerId == fingerId);

    TouchSlot FindDown(int fingerId) =>
        Find(fingerId) is { IsDown: true } slot ? slot : throw new InvalidOperationException($"Touch {fingerId} is not down.");

    static bool IsButton(int button) => (uint)button < MouseButtonCount;

    static KeyCode ButtonKey(int button) => KeyCode.Mouse0 + button;

    static KeyCode CheckedButtonKey(int button) =>
        IsButton(button) ? ButtonKey(button)
        : throw new ArgumentOutOfRangeException(nameof(button), button, $"Mouse buttons are 0 to {MouseButtonCount - 1}.");

    static void CheckKey(KeyCode key)
    {
        if (key == KeyCode.None || !Enum.IsDefined(key))
            throw new ArgumentException($"{(int)key} is not a key.", nameof(key));
    }

    static void CheckFinite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y))
            throw new ArgumentException($"The {what} must be finite; got {v}.");
    }
}
