namespace Fernwick.Engine;

/// <summary>
/// One clip of a clip player under a name, with its own playback: <see cref="time"/> runs on past the
/// clip's end for looping modes (its whole part over the length counts loops), <see cref="enabled"/> is
/// whether it plays.
/// </summary>
public sealed class AnimationState
{
    float runningTime;
    internal bool startPending;
    internal float previousTime;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        this.clip = clip;
        this.name = name;
    }

    internal Animation Owner { get; }

    public AnimationClip clip { get; }

    public string name { get; set; }

    /// <summary>Whether the state plays (advances and poses the object each frame).</summary>
    public bool enabled { get; set; }

    /// <summary>Playback speed (1 normal, 0 held, negative backwards).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Blend weight; states are applied in order, each over the last, whatever the weight.</summary>
    public float weight { get; set; } = 1f;

    public int layer { get; set; }

    /// <summary>What happens at the end; <see cref="WrapMode.Default"/> follows the player, then the clip.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>The clip's length in seconds.</summary>
    public float length => clip.length;

    /// <summary>Playback time in seconds; setting it jumps there (no events are fired for the jump).</summary>
    public float time
    {
        get => runningTime;
        set
        {
            runningTime = float.IsFinite(value) ? value : 0f;
            previousTime = runningTime;
            startPending = true;
        }
    }

    /// <summary>Playback time over the length (1 at the end of the first pass).</summary>
    public float normalizedTime
    {
        get => length > 0f ? runningTime / length : 0f;
        set => time = (float.IsFinite(value) ? value : 0f) * length;
    }

    /// <summary>The wrap mode in effect: the state's, else the player's, else the clip's (once when all are default).</summary>
    internal WrapMode EffectiveWrapMode =>
        wrapMode != WrapMode.Default ? wrapMode
        : Owner.wrapMode != WrapMode.Default ? Owner.wrapMode
        : clip.wrapMode != WrapMode.Default ? clip.wrapMode
        : WrapMode.Once;

    internal void Advance(float delta)
    {
        previousTime = runningTime;
        runningTime += delta * speed;
    }

    internal void Rewind()
    {
        runningTime = 0f;
        previousTime = 0f;
        startPending = true;
    }

    public override string ToString() => $"{name} ({clip.name})";
}
