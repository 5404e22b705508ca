using Fernwick.Engine;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard once per frame and writes them into the world's input:
/// the pointer, mouse buttons, the simulated fingers, the wheel ("Mouse ScrollWheel") and keys
/// (Escape is the back key). Window coordinates (top-left, y down) become screen pixels
/// (bottom-left, y up). Typed text arrives as characters (see <see cref="TextKeys"/>) and the
/// clipboard is the window's. The window library reports no input-method composition, so
/// <see cref="InputState.compositionString"/> stays empty here; text an input method commits still
/// arrives as typed characters.
/// </summary>
internal sealed class DesktopInput
{
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly SimulatedFingers fingers = new();
    readonly System.Text.StringBuilder typed = new();
    bool leftWasDown;
    bool clipboardConnected;

    public SimulatedFingers Fingers => fingers;

    /// <summary>True when F1 went down since the last frame.</summary>
    public bool HelpToggled { get; private set; }

    public void Poll(InputState input, int screenWidth, int screenHeight)
    {
        input.touchSupported = false;
        var mouse = Raylib.GetMousePosition();
        var windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        var position = WindowToScreen(mouse.X, mouse.Y, windowWidth, windowHeight, screenWidth, screenHeight);
        input.SetPointer(position);

        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.PressMouseButton(b);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) input.ReleaseMouseButton(b);
        }

        var leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var clicked = !leftDown && !leftWasDown && Raylib.IsMouseButtonPressed(MouseButton.Left);
        leftWasDown = leftDown;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var gesture = ctrl ? SecondFingerGesture.Pinch : shift ? SecondFingerGesture.TwoFingerDrag : SecondFingerGesture.None;
        fingers.Update(input, new PointerSample(position, leftDown, clicked, gesture, screenWidth, screenHeight));

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && float.IsFinite(wheel)) input.AddWheelDelta(wheel);

        HelpToggled = false;
        foreach (var (key, code) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.PressKey(code);
                if (code == KeyCode.F1) HelpToggled = true;
            }
            if (Raylib.IsKeyReleased(key)) input.ReleaseKey(code);
        }
        PollText(input);
    }

    void PollText(InputState input)
    {
        if (!clipboardConnected)
        {
            input.ConnectClipboard(static () => Raylib.GetClipboardText_() ?? "", static text => Raylib.SetClipboardText(text));
            clipboardConnected = true;
        }
        typed.Clear();
        foreach (var (key, ch) in TextKeys.CharacterKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) typed.Append(ch);
        // Characters come after the editing keys of the same frame; within a frame the window keeps no finer order.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            TextKeys.AppendCodePoint(typed, cp);
        if (typed.Length > 0) input.TypeText(typed.ToString());
    }

    /// <summary>A window point (top-left origin, window units) as a screen pixel (bottom-left origin).</summary>
    public static Vector2 WindowToScreen(float x, float y, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var sx = x * screenWidth / windowWidth;
        var sy = screenHeight - y * screenHeight / windowHeight;
        return new Vector2(sx, sy);
    }
}
