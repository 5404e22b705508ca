namespace Fernwick.Engine;

/// <summary>What a state machine layer plays now.</summary>
public readonly struct AnimatorStateInfo
{
    readonly string? layerName;
    readonly string? stateName;

    internal AnimatorStateInfo(string layerName, AnimatorState state, float normalizedTime, float clipLength, bool loop)
    {
        this.layerName = layerName;
        stateName = state.name;
        shortNameHash = state.nameHash;
        fullPathHash = state.fullPathHash;
        this.normalizedTime = normalizedTime;
        speed = state.speed;
        length = state.speed == 0f ? clipLength : clipLength / MathF.Abs(state.speed);
        this.loop = loop;
    }

    /// <summary>True when the state is named <paramref name="name"/>, as its own name or as "Layer.State".</summary>
    public bool IsName(string name) =>
        stateName is not null && name is not null
        && (name == stateName || name.Length == layerName!.Length + 1 + stateName.Length
            && name.StartsWith(layerName, StringComparison.Ordinal) && name[layerName.Length] == '.' && name.EndsWith(stateName, StringComparison.Ordinal));

    /// <summary>State machines here have no tags.</summary>
    public bool IsTag(string tag) => false;

    public int shortNameHash { get; }

    /// <summary>The hash of "Layer.State".</summary>
    public int fullPathHash { get; }

    /// <summary>The same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;

    public int tagHash => 0;

    /// <summary>Play time over the clip's length: its whole part counts the passes, it grows past 1 also
    /// for a clip that holds its last pose.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds one pass of the state takes: the clip's length over the state's speed (the clip's
    /// length at speed 0).</summary>
    public float length { get; }

    /// <summary>The state's own speed.</summary>
    public float speed { get; }

    public float speedMultiplier => 1f;

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool loop { get; }
}
