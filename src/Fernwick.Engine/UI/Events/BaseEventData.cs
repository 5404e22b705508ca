namespace Fernwick.Engine;

/// <summary>What every UI event carries: whether a handler used it, and the selection at the time.</summary>
public class BaseEventData
{
    /// <summary>The object that holds the selection (set by the event system that sends the event).</summary>
    public SceneObject? selectedObject;

    /// <summary>The input module that raised the event (the event system's type; null when sent directly).</summary>
    public object? currentInputModule;

    public bool used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> so the data can be sent again.</summary>
    public void Reset() => used = false;
}

/// <summary>The direction of a navigation move.</summary>
public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys, gamepad).</summary>
public class AxisEventData : BaseEventData
{
    public Vector2 moveVector;
    public MoveDirection moveDir = MoveDirection.None;
}
