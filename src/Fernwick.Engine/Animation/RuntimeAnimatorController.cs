using System.Text;

namespace Fernwick.Engine;

/// <summary>A state of a state machine layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.motion = motion;
        this.speed = float.IsFinite(speed) ? speed : 1f;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    /// <summary>The clip; a state without one poses nothing.</summary>
    public AnimationClip? motion { get; }

    public float speed { get; }

    public int nameHash { get; }

    /// <summary>"Layer.State", hashed.</summary>
    public int fullPathHash { get; internal set; }
}

/// <summary>One layer of a state machine: its states and the one it starts in.</summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(states);
        this.name = name;
        this.states = [.. states];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in this.states)
        {
            if (!seen.Add(state.name)) throw new ArgumentException($"Layer '{name}' has two states named '{state.name}'.", nameof(states));
            state.fullPathHash = Animator.StringToHash(name + "." + state.name);
        }
        if (defaultState is not null && !seen.Contains(defaultState))
            throw new ArgumentException($"Layer '{name}' has no state '{defaultState}' to start in.", nameof(defaultState));
        this.defaultState = defaultState is null ? this.states.FirstOrDefault() : this.states.First(s => s.name == defaultState);
    }

    public string name { get; }

    public IReadOnlyList<AnimatorState> states { get; }

    /// <summary>The state the layer starts in (the first state unless named); null for a layer without states.</summary>
    public AnimatorState? defaultState { get; }

    internal AnimatorState? Find(string stateName)
    {
        foreach (var state in states)
            if (state.name == stateName) return state;
        return null;
    }

    internal AnimatorState? Find(int hash)
    {
        foreach (var state in states)
            if (state.nameHash == hash || state.fullPathHash == hash) return state;
        return null;
    }
}

/// <summary>
/// A state machine's content, shared by every <see cref="Animator"/> that runs it: layers of states,
/// each state a clip and a speed. Layers apply in order, later layers over earlier ones. An asset (JSON
/// in bundles; docs/animation.md) or built in code.
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject, IReferencesAssets
{
    /// <summary>The most layers a controller may have.</summary>
    public const int MaxLayers = 32;

    /// <summary>The most states a layer may have.</summary>
    public const int MaxStatesPerLayer = 1024;

    /// <summary>The name a layer gets when the content gives none.</summary>
    public const string DefaultLayerName = "Base Layer";

    public RuntimeAnimatorController(string name, IReadOnlyList<AnimatorControllerLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0) throw new ArgumentException("A controller needs at least one layer.", nameof(layers));
        if (layers.Count > MaxLayers) throw new ArgumentException($"A controller has at most {MaxLayers} layers, not {layers.Count}.", nameof(layers));
        foreach (var layer in layers)
            if (layer.states.Count > MaxStatesPerLayer)
                throw new ArgumentException($"Layer '{layer.name}' has {layer.states.Count} states; at most {MaxStatesPerLayer} are allowed.", nameof(layers));
        this.name = name ?? "";
        this.layers = [.. layers];
        animationClips = this.layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();
    }

    /// <summary>A controller of one layer named <see cref="DefaultLayerName"/>.</summary>
    public RuntimeAnimatorController(string name, params AnimatorState[] states)
        : this(name, [new AnimatorControllerLayer(DefaultLayerName, states)]) { }

    public IReadOnlyList<AnimatorControllerLayer> layers { get; }

    /// <summary>Every clip of every state, each once, in layer and state order.</summary>
    public AnimationClip[] animationClips { get; }

    protected override EngineObject CreateCopy() => new RuntimeAnimatorController(name, layers);

    void IReferencesAssets.CollectReferences(List<EngineObject> into) => into.AddRange(animationClips);

    public override string ToString()
    {
        var text = new StringBuilder(name);
        foreach (var layer in layers) text.Append($" [{layer.name}: {string.Join(", ", layer.states.Select(s => s.name))}]");
        return text.ToString();
    }
}
