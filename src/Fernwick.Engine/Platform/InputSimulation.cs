namespace Fernwick.Engine;

/// <summary>
/// Feeds made-up input into the calling thread's world (its <see cref="InputState"/>), for tools and
/// headless script tests: what is fed here is read by the next frame exactly like real input (the
/// pointer input module, <see cref="Input"/>). Positions are screen pixels, origin bottom left.
/// Each call returns whether it was applied; input the state refuses (a button out of range, a
/// finger that is already down, a position that is not a finite number) is logged and ignored.
/// Called while a frame runs (from a routine or a behaviour), the input is applied at the end of
/// that frame, so the next frame sees its presses and new touches; such a call returns true and a
/// refusal is only logged.
/// In a window the backend writes the player's own input into the same state, so the two mix.
/// </summary>
public static class InputSimulation
{
    /// <summary>Holds a mouse button down (0 left, 1 right, 2 middle) from the next frame on.</summary>
    public static bool PressMouse(int button) => Apply(s => s.PressMouseButton(button));

    public static bool ReleaseMouse(int button) => Apply(s => s.ReleaseMouseButton(button));

    /// <summary>Moves the mouse pointer.</summary>
    public static bool MovePointer(float x, float y) => Apply(s => s.SetPointer(new Vector2(x, y)));

    /// <summary>Turns the wheel for the next frame (positive away from the user).</summary>
    public static bool Scroll(float delta) => Apply(s => s.AddWheelDelta(delta));

    public static bool PressKey(KeyCode key) => Apply(s => s.PressKey(key));

    public static bool ReleaseKey(KeyCode key) => Apply(s => s.ReleaseKey(key));

    /// <summary>Types characters for the next frame (<c>"\b"</c> a backspace, <c>"\n"</c> return), as a keyboard would.</summary>
    public static bool TypeText(string text) => Apply(s => s.TypeText(text));

    /// <summary>Puts a finger down; the first finger also moves and presses the mouse, as on a device.</summary>
    public static bool BeginTouch(int fingerId, float x, float y) => Apply(s => s.BeginTouch(fingerId, new Vector2(x, y)));

    public static bool MoveTouch(int fingerId, float x, float y) => Apply(s => s.MoveTouch(fingerId, new Vector2(x, y)));

    /// <summary>Lifts a finger where it is.</summary>
    public static bool EndTouch(int fingerId) => Apply(s => s.EndTouch(fingerId));

    /// <summary>Lifts a finger at (x, y).</summary>
    public static bool EndTouch(int fingerId, float x, float y) => Apply(s => s.EndTouch(fingerId, new Vector2(x, y)));

    /// <summary>The system takes a finger away: it releases without a click.</summary>
    public static bool CancelTouch(int fingerId) => Apply(s => s.CancelTouch(fingerId));

    static bool Apply(Action<InputState> change)
    {
        if (World.CurrentOrNull is not { IsDisposed: false } world)
        {
            Log.Warning("Input simulation: there is no world on this thread; the input is ignored.");
            return false;
        }
        if (world.IsInFrame)
        {
            // Applied at this frame's end, after its per-frame flags are cleared.
            world.InputState.Defer(change);
            return true;
        }
        try
        {
            change(world.InputState);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Input simulation ignored: {e.Message}");
            return false;
        }
    }
}
