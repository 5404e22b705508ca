namespace Fernwick.Engine;

/// <summary>
/// A call a clip makes at a time of its own: when playback passes <see cref="time"/>, every component on
/// the animated object with a public method named <see cref="functionName"/> is called with the argument
/// its parameter asks for (none, a string, a float, an int, an engine object, or this event).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public EngineObject? objectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName ?? "";
    }

    /// <summary>The state of the clip player that fired the event (null from a state machine).</summary>
    public AnimationState? animationState { get; internal set; }

    /// <summary>The state the state machine was in when it fired the event.</summary>
    public AnimatorStateInfo animatorStateInfo { get; internal set; }

    /// <summary>True when a state machine fired the event.</summary>
    public bool isFiredByAnimator { get; internal set; }

    /// <summary>True when the clip player fired the event.</summary>
    public bool isFiredByLegacy => animationState is not null;

    internal AnimationEvent Copy() => new()
    {
        time = time,
        functionName = functionName,
        stringParameter = stringParameter,
        floatParameter = floatParameter,
        intParameter = intParameter,
        objectReferenceParameter = objectReferenceParameter,
    };

    public override string ToString() => $"{functionName} at {time}";
}
