using System.Text;

namespace Fernwick.Engine;

/// <summary>Which frame time a state machine advances by.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: a time scale of 0 holds it.</summary>
    Normal = 0,
    /// <summary>Scaled frame time (there is no separate physics-step animation).</summary>
    AnimatePhysics = 1,
    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledTime = 2,
}

/// <summary>
/// The state machine component: runs a <see cref="RuntimeAnimatorController"/> on its object. Each layer
/// plays one state at a time, starting in its default state; <see cref="Play(string, int, float)"/>
/// switches a layer at once (no cross-fades are blended; states change only when played). Enabled state
/// machines advance once a frame by the frame time × <see cref="speed"/> × the state's speed, pose the
/// object and its descendants (later layers over earlier ones) and fire the clips' events on the object.
/// A clip that does not loop holds its last pose while its state's time runs on.
/// </summary>
public sealed class Animator : Behaviour, IAnimationPlayer
{
    [SerializedField] RuntimeAnimatorController? m_Controller;
    [SerializedField] AnimatorUpdateMode m_UpdateMode = AnimatorUpdateMode.Normal;

    LayerPlayback[]? playing;
    readonly Dictionary<AnimationClip, BoundClip> bindings = [];
    readonly List<AnimationEvent> passed = [];
    float speedValue = 1f;

    sealed class LayerPlayback(AnimatorState state)
    {
        public AnimatorState state = state;
        public float time;
        public float previous;
        public bool startPending = true;
    }

    /// <summary>The controller run; assigning one starts every layer over in its default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            playing = null;
            bindings.Clear();
        }
    }

    /// <summary>A factor on every state's speed (1 normal, 0 holds).</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = float.IsFinite(value) ? value : speedValue;
    }

    public AnimatorUpdateMode updateMode
    {
        get => m_UpdateMode;
        set => m_UpdateMode = value;
    }

    public int layerCount => m_Controller?.layers.Count ?? 0;

    /// <summary>True once the layers entered their states (first play, update or state query).</summary>
    public bool isInitialized => playing is not null;

    public string GetLayerName(int layerIndex) =>
        m_Controller is { } c && (uint)layerIndex < (uint)c.layers.Count ? c.layers[layerIndex].name : "";

    public int GetLayerIndex(string layerName)
    {
        if (m_Controller is null) return -1;
        for (var i = 0; i < m_Controller.layers.Count; i++)
            if (m_Controller.layers[i].name == layerName) return i;
        return -1;
    }

    /// <summary>The hash state names are looked up by (CRC-32 of the UTF-8 name, as a signed number).</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.Compute(Encoding.UTF8.GetBytes(name ?? "")));

    /// <summary>
    /// Plays the state <paramref name="stateName"/> ("State" or "Layer.State") on <paramref name="layer"/>
    /// (−1: the first layer that has it) from <paramref name="normalizedTime"/>; left at negative infinity,
    /// a state that is already playing goes on and another starts from 0. The pose shows at the next
    /// update (<see cref="Update(float)"/> with 0 shows it at once). An unknown state is a warning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (stateName is null) return;
        if (!Ready("Play")) return;
        var dot = stateName.LastIndexOf('.');
        for (var i = 0; i < playing!.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = m_Controller!.layers[i];
            var state = l.Find(stateName);
            if (state is null && dot > 0 && stateName[..dot] == l.name) state = l.Find(stateName[(dot + 1)..]);
            if (state is null) continue;
            Enter(i, state, normalizedTime);
            return;
        }
        Log.Warning($"Animator on '{sceneObject.name}': no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")} to play.");
    }

    /// <summary>Plays the state whose name or "Layer.State" hashes to <paramref name="stateNameHash"/>.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Ready("Play")) return;
        for (var i = 0; i < playing!.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (m_Controller!.layers[i].Find(stateNameHash) is not { } state) continue;
            Enter(i, state, normalizedTime);
            return;
        }
        Log.Warning($"Animator on '{sceneObject.name}': no state with hash {stateNameHash}{(layer >= 0 ? $" on layer {layer}" : "")} to play.");
    }

    /// <summary>Plays a state from a time in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        if (!Ready("PlayInFixedTime")) return;
        var normalized = fixedTime;
        if (float.IsFinite(fixedTime))
        {
            var state = FindState(stateName, layer);
            var length = state?.motion?.length ?? 0f;
            normalized = length > 0f ? fixedTime / length : 0f;
        }
        Play(stateName, layer, normalized);
    }

    /// <summary>Switches to the state at once (transitions are not blended).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTimeOffset);

    /// <summary>Switches to the state at once (transitions are not blended).</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        PlayInFixedTime(stateName, layer, fixedTimeOffset);

    /// <summary>True when <paramref name="layerIndex"/> has a state whose name or full path hashes to <paramref name="stateID"/>.</summary>
    public bool HasState(int layerIndex, int stateID) =>
        m_Controller is { } c && (uint)layerIndex < (uint)c.layers.Count && c.layers[layerIndex].Find(stateID) is not null;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (× speeds) now, poses and fires events; 0 applies the
    /// current pose at once. Works also while the component is disabled.</summary>
    public void Update(float deltaTime)
    {
        if (!IsAlive || !float.IsFinite(deltaTime)) return;
        Step(deltaTime);
    }

    /// <summary>Starts over: every layer back in its default state at time 0, bindings found afresh
    /// (for objects added below since). The pose is not reset.</summary>
    public void Rebind()
    {
        playing = null;
        bindings.Clear();
    }

    /// <summary>What <paramref name="layerIndex"/> plays now; an empty info (and a warning) for a layer that does not exist.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!Ready(null) || (uint)layerIndex >= (uint)playing!.Length)
        {
            Log.Warning($"Animator on '{sceneObject.name}': there is no layer {layerIndex}.");
            return default;
        }
        var p = playing[layerIndex];
        return Info(layerIndex, p);
    }

    protected override void OnEnable() => AnimationRunner.For(sceneObject.world).Add(this);

    protected override void OnDisable() => AnimationRunner.Existing(sceneObject.world)?.Remove(this);

    void IAnimationPlayer.Advance(float scaled, float unscaled)
    {
        if (!IsAlive) return;
        Step(m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
    }

    void Step(float deltaTime)
    {
        if (!Ready(null)) return;
        var layers = playing!;
        for (var i = 0; i < layers.Length; i++)
        {
            var p = layers[i];
            var clip = p.state.motion;
            p.previous = p.time;
            p.time += deltaTime * speedValue * p.state.speed;
            if (clip is null || !clip.IsAlive)
            {
                p.startPending = false;
                continue;
            }
            var mode = ModeOf(clip);
            var length = clip.length;
            Bound(clip).Apply(ClipTime.Local(p.time, length, mode));
            ClipTime.Passed(clip.EventList, length, mode, p.previous, p.time, p.startPending, passed);
            p.startPending = false;
            if (passed.Count == 0) continue;
            var info = Info(i, p);
            foreach (var evt in passed.ToArray())
            {
                if (!IsAlive) return;
                var fired = evt.Copy();
                fired.animatorStateInfo = info;
                fired.isFiredByAnimator = true;
                AnimationEventDispatch.Send(sceneObject, fired);
            }
            if (playing != layers) return; // the controller changed or the machine was rebound by an event
        }
    }

    static WrapMode ModeOf(AnimationClip clip) => clip.isLooping ? clip.wrapMode : WrapMode.Once;

    AnimatorStateInfo Info(int layer, LayerPlayback p)
    {
        var length = p.state.motion?.length ?? 0f;
        return new AnimatorStateInfo(m_Controller!.layers[layer].name, p.state, length > 0f ? p.time / length : 0f, length,
            p.state.motion?.isLooping == true);
    }

    void Enter(int layer, AnimatorState state, float normalizedTime)
    {
        var p = playing![layer];
        var length = state.motion?.length ?? 0f;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (p.state == state) return;
            normalizedTime = 0f;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        p.state = state;
        p.time = p.previous = normalizedTime * length;
        p.startPending = true;
    }

    AnimatorState? FindState(string stateName, int layer)
    {
        if (m_Controller is null) return null;
        for (var i = 0; i < m_Controller.layers.Count; i++)
            if ((layer < 0 || i == layer) && m_Controller.layers[i].Find(stateName) is { } s) return s;
        return null;
    }

    /// <summary>Enters the default states on first use; false (with a warning for <paramref name="action"/>) without a controller.</summary>
    bool Ready(string? action)
    {
        if (m_Controller is null || !m_Controller.IsAlive)
        {
            if (action is not null) Log.Warning($"Animator on '{sceneObject.name}': {action} needs a controller.");
            return false;
        }
        if (playing is not null) return true;
        var layers = m_Controller.layers;
        playing = new LayerPlayback[layers.Count];
        for (var i = 0; i < layers.Count; i++)
            playing[i] = new LayerPlayback(layers[i].defaultState ?? EmptyState);
        return true;
    }

    static readonly AnimatorState EmptyState = new("Empty", null);

    BoundClip Bound(AnimationClip clip)
    {
        if (!bindings.TryGetValue(clip, out var bound) || bound.Version != clip.Version)
            bindings[clip] = bound = new BoundClip(clip, sceneObject);
        return bound;
    }
}
