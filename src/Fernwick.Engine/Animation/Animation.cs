using System.Collections;

namespace Fernwick.Engine;

/// <summary>
/// The simple clip player: clips under names, each with an <see cref="AnimationState"/>; playing one
/// stops the others. Enabled players advance once a frame in scaled time, pose the object and its
/// descendants and fire the clips' events on the object. With <c>m_PlayAutomatically</c> the default
/// clip (<c>m_Animation</c>) plays whenever the player is enabled. Enumerating the player gives every
/// state, playing or not (<see cref="AnimationState.enabled"/> tells which play).
/// </summary>
public sealed class Animation : Behaviour, IAnimationPlayer, IEnumerable<AnimationState>
{
    [SerializedField] AnimationClip? m_Animation;
    [SerializedField] AnimationClip?[] m_Animations = [];
    [SerializedField] WrapMode m_WrapMode = WrapMode.Default;
    [SerializedField] bool m_PlayAutomatically = true;

    readonly List<AnimationState> states = [];
    readonly Dictionary<AnimationClip, BoundClip> bindings = [];
    readonly List<AnimationEvent> passed = [];
    AnimationState[] stepping = [];
    bool statesBuilt;

    /// <summary>The default clip: what <see cref="Play()"/> plays. Setting it adds a state for it when missing.</summary>
    public AnimationClip? clip
    {
        get => m_Animation;
        set
        {
            m_Animation = value;
            if (value is not null && StateOf(value) is null) AddClip(value, value.name);
        }
    }

    public bool playAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>The wrap mode of states that set none (default: each clip's own).</summary>
    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    /// <summary>True while any state plays.</summary>
    public bool isPlaying => States.Any(s => s.enabled);

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public bool IsPlaying(string name) => Find(name)?.enabled == true;

    public int GetClipCount() => States.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="newName"/>; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        var list = States;
        var state = new AnimationState(this, clip, newName);
        var at = list.FindIndex(s => s.name == newName);
        if (at >= 0) list[at] = state;
        else list.Add(state);
    }

    /// <summary>Removes every state of <paramref name="clip"/>.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        States.RemoveAll(s => s.clip == clip);
        bindings.Remove(clip);
    }

    /// <summary>Removes the state named <paramref name="clipName"/>.</summary>
    public void RemoveClip(string clipName) => States.RemoveAll(s => s.name == clipName);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (m_Animation is null) return false;
        var state = StateOf(m_Animation);
        if (state is null)
        {
            AddClip(m_Animation, m_Animation.name);
            state = StateOf(m_Animation)!;
        }
        return Play(state);
    }

    /// <summary>Plays the state named <paramref name="animation"/> and stops the others; a state already
    /// playing goes on from where it is. False (with a warning) when there is no such state.</summary>
    public bool Play(string animation)
    {
        var state = Find(animation);
        if (state is null)
        {
            Log.Warning($"Animation on '{sceneObject.name}': there is no clip named '{animation}' to play.");
            return false;
        }
        return Play(state);
    }

    bool Play(AnimationState state)
    {
        foreach (var other in States)
            if (other != state && other.enabled) StopState(other);
        if (!state.enabled)
        {
            state.enabled = true;
            state.startPending = true;
        }
        return true;
    }

    /// <summary>Plays <paramref name="animation"/> at once (no cross-fade is blended).</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f) => Play(animation);

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in States) StopState(state);
    }

    /// <summary>Stops and rewinds the state named <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        if (Find(name) is { } state) StopState(state);
    }

    public void Rewind()
    {
        foreach (var state in States) state.Rewind();
    }

    public void Rewind(string name) => Find(name)?.Rewind();

    /// <summary>Poses the object from the playing states at their current times, now.</summary>
    public void Sample()
    {
        foreach (var state in States.ToArray())
            if (state.enabled) Bound(state.clip).Apply(ClipTime.Local(state.time, state.length, state.EffectiveWrapMode));
    }

    public IEnumerator<AnimationState> GetEnumerator() => States.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable()
    {
        AnimationRunner.For(sceneObject.world).Add(this);
        if (m_PlayAutomatically && m_Animation is not null && !isPlaying) Play();
    }

    protected override void OnDisable() => AnimationRunner.Existing(sceneObject.world)?.Remove(this);

    void IAnimationPlayer.Advance(float scaled, float unscaled)
    {
        if (!IsAlive) return;
        // A snapshot, reused: events may add, remove or play clips on the way.
        var list = States;
        var n = list.Count;
        if (stepping.Length < n) stepping = new AnimationState[Math.Max(n, stepping.Length * 2)];
        list.CopyTo(stepping);
        try
        {
            for (var i = 0; i < n; i++)
                if (!Step(stepping[i], scaled)) return;
        }
        finally { Array.Clear(stepping, 0, n); }
    }

    /// <summary>Advances one state; false when the player went away during its events.</summary>
    bool Step(AnimationState state, float scaled)
    {
        {
            if (!state.enabled || !state.clip.IsAlive) return true;
            var mode = state.EffectiveWrapMode;
            state.Advance(scaled);
            var length = state.length;
            var ended = mode is WrapMode.Once or WrapMode.Default
                && (state.speed >= 0f ? state.time >= length : state.time <= 0f);
            Bound(state.clip).Apply(ClipTime.Local(state.time, length, mode));
            ClipTime.Passed(state.clip.EventList, length, mode, state.previousTime, state.time, state.startPending, passed);
            state.startPending = false;
            if (ended) StopState(state);
            if (passed.Count == 0) return true;
            foreach (var evt in passed.ToArray())
            {
                if (!IsAlive) return false;
                var fired = evt.Copy();
                fired.animationState = state;
                AnimationEventDispatch.Send(sceneObject, fired);
            }
            return IsAlive;
        }
    }

    static void StopState(AnimationState state)
    {
        state.enabled = false;
        state.Rewind();
    }

    List<AnimationState> States
    {
        get
        {
            if (statesBuilt) return states;
            statesBuilt = true;
            foreach (var c in m_Animations ?? [])
                if (c is not null && !states.Any(s => s.name == c.name)) states.Add(new AnimationState(this, c, c.name));
            if (m_Animation is not null && StateOf(m_Animation) is null) states.Add(new AnimationState(this, m_Animation, m_Animation.name));
            return states;
        }
    }

    AnimationState? Find(string name)
    {
        foreach (var state in States)
            if (state.name == name) return state;
        return null;
    }

    AnimationState? StateOf(AnimationClip clip)
    {
        AnimationState? any = null;
        foreach (var state in States)
        {
            if (state.clip != clip) continue;
            if (state.name == clip.name) return state;
            any ??= state;
        }
        return any;
    }

    BoundClip Bound(AnimationClip clip)
    {
        if (!bindings.TryGetValue(clip, out var bound) || bound.Version != clip.Version)
            bindings[clip] = bound = new BoundClip(clip, sceneObject);
        return bound;
    }
}
