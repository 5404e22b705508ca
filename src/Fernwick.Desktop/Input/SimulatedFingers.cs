using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>What the second simulated finger does while the left button is held.</summary>
public enum SecondFingerGesture
{
    /// <summary>One finger only.</summary>
    None,
    /// <summary>Ctrl held: the second finger mirrors the first through the window centre, so dragging pinches.</summary>
    Pinch,
    /// <summary>Shift held: the second finger keeps its distance to the first, so dragging moves both.</summary>
    TwoFingerDrag,
}

/// <summary>The mouse as the window saw it before a frame, in engine screen pixels (origin bottom-left).</summary>
public readonly record struct PointerSample(
    Vector2 position,
    bool leftDown,
    bool leftClickedBetweenFrames,
    SecondFingerGesture gesture,
    int screenWidth,
    int screenHeight);

/// <summary>
/// Turns the mouse into touches: the left button is finger 0 (it begins on press, moves while
/// held, ends on release); with Ctrl or Shift held a second finger 1 joins it for pinches and
/// two-finger drags. A touch the input cannot take yet (its previous end is still showing) begins
/// a frame later.
/// </summary>
public sealed class SimulatedFingers
{
    public const int FirstFinger = 0;
    public const int SecondFinger = 1;

    /// <summary>How far right of the first finger (left when there is no room) a two-finger drag puts the second.</summary>
    public const float TwoFingerSpacing = 120f;

    bool firstDown, secondDown;
    Vector2 firstPosition, secondPosition, dragOffset;
    SecondFingerGesture secondGesture;

    public bool FirstDown => firstDown;
    public bool SecondDown => secondDown;
    public Vector2 FirstPosition => firstPosition;
    public Vector2 SecondPosition => secondPosition;

    /// <summary>Writes the touches of one sample into <paramref name="input"/>.</summary>
    public void Update(InputState input, in PointerSample sample)
    {
        ArgumentNullException.ThrowIfNull(input);
        var p = sample.position;
        var before = firstPosition;
        if (!firstDown)
        {
            if (sample.leftDown)
            {
                if (!TryBegin(input, FirstFinger, p)) return;
                firstDown = true;
                firstPosition = p;
            }
            else if (sample.leftClickedBetweenFrames)
            {
                // Pressed and released between two frames: the frame still sees the touch begin, then end.
                if (TryBegin(input, FirstFinger, p)) Try(() => input.EndTouch(FirstFinger, p));
                return;
            }
            else return;
        }
        else if (!sample.leftDown)
        {
            EndSecond(input);
            Try(() => input.EndTouch(FirstFinger, p));
            firstDown = false;
            return;
        }
        else if (p != firstPosition)
        {
            if (!Try(() => input.MoveTouch(FirstFinger, p)))
            {
                // The touches were taken away: start over with the next sample.
                firstDown = secondDown = false;
                return;
            }
            firstPosition = p;
        }
        UpdateSecond(input, sample, before);
    }

    /// <param name="firstBefore">Where the first finger was before this sample moved it.</param>
    void UpdateSecond(InputState input, in PointerSample sample, Vector2 firstBefore)
    {
        if (sample.gesture == SecondFingerGesture.None)
        {
            EndSecond(input);
            return;
        }
        var p = sample.position;
        if (sample.gesture == SecondFingerGesture.TwoFingerDrag && (!secondDown || secondGesture != SecondFingerGesture.TwoFingerDrag))
            dragOffset = secondDown ? secondPosition - firstBefore : new Vector2(p.x + TwoFingerSpacing < sample.screenWidth ? TwoFingerSpacing : -TwoFingerSpacing, 0f);
        var target = sample.gesture == SecondFingerGesture.Pinch
            ? new Vector2(sample.screenWidth - p.x, sample.screenHeight - p.y)
            : p + dragOffset;
        target = new Vector2(Math.Clamp(target.x, 0f, Math.Max(0, sample.screenWidth - 1)), Math.Clamp(target.y, 0f, Math.Max(0, sample.screenHeight - 1)));
        secondGesture = sample.gesture;
        if (!secondDown)
        {
            if (!TryBegin(input, SecondFinger, target)) return;
            secondDown = true;
            secondPosition = target;
        }
        else if (target != secondPosition)
        {
            if (Try(() => input.MoveTouch(SecondFinger, target))) secondPosition = target;
            else secondDown = false;
        }
    }

    void EndSecond(InputState input)
    {
        if (!secondDown) return;
        var at = secondPosition;
        Try(() => input.EndTouch(SecondFinger, at));
        secondDown = false;
    }

    /// <summary>Forgets the fingers (the game replaced or cleared the touches).</summary>
    public void Reset()
    {
        firstDown = secondDown = false;
    }

    static bool TryBegin(InputState input, int finger, Vector2 at) => Try(() => input.BeginTouch(finger, at));

    // The game may clear or replace touches itself; a finger the input no longer knows is dropped
    // rather than taking the window down.
    static bool Try(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
