namespace Fernwick.Engine;

/// <summary>Where a touch is in its life, as seen by one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began,
    /// <summary>The finger moved since the previous frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move since the previous frame.</summary>
    Stationary,
    /// <summary>The finger was lifted; the touch is gone next frame.</summary>
    Ended,
    /// <summary>The system took the touch away (a gesture, a call); the touch is gone next frame.</summary>
    Canceled,
}

/// <summary>One finger on the screen in the current frame. Positions are in screen pixels with the
/// origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds from the touch's previous change to its latest one.</summary>
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;

    public Touch(int fingerId, Vector2 position, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
        deltaPosition = Vector2.zero;
        deltaTime = 0f;
        tapCount = 1;
    }

    public override readonly string ToString() => $"touch {fingerId} {phase} at {position}";
}
