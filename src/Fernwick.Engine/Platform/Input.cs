namespace Fernwick.Engine;

/// <summary>The input of the calling thread's world for the current frame (<see cref="InputState"/>).</summary>
public static class Input
{
    static InputState State => World.Current.InputState;

    public static int touchCount => State.touchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Touch[] touches => State.touches;

    public static bool multiTouchEnabled
    {
        get => State.multiTouchEnabled;
        set => State.multiTouchEnabled = value;
    }

    public static bool touchSupported => State.touchSupported;

    /// <summary>The pointer in screen pixels (origin bottom left), z = 0.</summary>
    public static Vector3 mousePosition => State.mousePosition;
    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool anyKey => State.anyKey;
    public static bool anyKeyDown => State.anyKeyDown;

    /// <summary>"Mouse ScrollWheel" gives the wheel movement of this frame; other names read 0.</summary>
    public static float GetAxis(string axisName) => State.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => State.GetAxis(axisName);

    /// <summary>The characters typed this frame ("\b" backspace, "\n" return).</summary>
    public static string inputString => State.inputString;

    /// <summary>The input method's composition in progress; empty when none.</summary>
    public static string compositionString => State.compositionString;

    public static IMECompositionMode imeCompositionMode
    {
        get => State.imeCompositionMode;
        set => State.imeCompositionMode = value;
    }

    public static Vector2 compositionCursorPos
    {
        get => State.compositionCursorPos;
        set => State.compositionCursorPos = value;
    }

    /// <summary>The system clipboard's text.</summary>
    public static string clipboardText
    {
        get => State.clipboardText;
        set => State.clipboardText = value;
    }
}
