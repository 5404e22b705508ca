namespace Fernwick.Engine;

/// <summary>
/// A clip of keyframed curves, each bound to one animated property of the animated object or of a
/// descendant found by a path ("" for the object itself, "Body/Arm" below it): transform position,
/// Euler rotation and scale, colours and alphas of renderers and graphics, the active flag of an object,
/// the enabled flag of a behaviour, and float, int and bool fields or properties of components. Events
/// fire at their times while the clip plays. Clips are assets (JSON in bundles; docs/animation.md) or
/// built in code with <see cref="SetCurve"/> and <see cref="AddEvent"/>.
/// </summary>
public sealed class AnimationClip : EngineObject, IReferencesAssets
{
    readonly List<AnimationCurveBinding> curves = [];
    AnimationEvent[] clipEvents = [];
    float explicitLength = -1f;
    float rate = 60f;
    int version;

    public AnimationClip() { }

    /// <summary>Length in seconds: the one the content gives, else the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            var end = 0f;
            foreach (var binding in curves)
                if (binding.curve.length > 0) end = MathF.Max(end, binding.curve[binding.curve.length - 1].time);
            return end;
        }
        set => explicitLength = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    /// <summary>Frames per second the clip was keyed at (informational; sampling is continuous).</summary>
    public float frameRate
    {
        get => rate;
        set => rate = float.IsFinite(value) && value > 0f ? value : rate;
    }

    /// <summary>What players do past the end when they do not set a mode of their own.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>True when the clip starts over at its end (loop or ping-pong).</summary>
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>True when the clip has no curves.</summary>
    public bool empty => curves.Count == 0;

    /// <summary>The curve bindings, in the order they were set.</summary>
    public IReadOnlyList<AnimationCurveBinding> curveBindings => curves;

    /// <summary>A copy of the events, in time order; assigning replaces them (copies are kept).</summary>
    public AnimationEvent[] events
    {
        get => clipEvents.Select(e => e.Copy()).ToArray();
        set
        {
            clipEvents = (value ?? []).Where(e => e is not null).Select(e => e.Copy()).OrderBy(e => e.time).ToArray();
            version++;
        }
    }

    /// <summary>The events as kept, for players (never handed out).</summary>
    internal AnimationEvent[] EventList => clipEvents;

    /// <summary>Changes whenever curves change, so players rebuild their bindings.</summary>
    internal int Version => version;

    /// <summary>Adds an event, keeping the events in time order (a copy is kept).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        events = [.. clipEvents, evt];
    }

    /// <summary>
    /// Binds <paramref name="curve"/> to a property of the component of <paramref name="type"/> on the
    /// object at <paramref name="relativePath"/>; a null curve removes that binding. The property is a
    /// member name, with ".x", ".y", ".z", ".w" or ".r", ".g", ".b", ".a" for one part of a vector or
    /// colour ("localPosition.x", "m_Color.a"); "m_"-names stand for the property of the same name without
    /// the prefix ("m_LocalScale.y" is "localScale.y"). <paramref name="type"/> is a component type or
    /// <see cref="SceneObject"/> (for "m_IsActive").
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type.Name, propertyName, curve, type);
    }

    internal void SetCurve(string? relativePath, string typeName, string propertyName, AnimationCurve? curve, Type? type = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        var path = relativePath ?? "";
        curves.RemoveAll(b => b.path == path && b.propertyName == propertyName && b.typeName == typeName);
        if (curve is not null) curves.Add(new AnimationCurveBinding(path, typeName, type, propertyName, curve));
        version++;
    }

    /// <summary>Removes every curve (events stay).</summary>
    public void ClearCurves()
    {
        curves.Clear();
        version++;
    }

    /// <summary>Applies the clip's pose at <paramref name="time"/> seconds to <paramref name="root"/> and
    /// its descendants at once, as a player would (the clip's wrap mode decides past the end); fires no events.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!IsAlive || !root.IsAlive) return;
        new BoundClip(this, root).Apply(ClipTime.Local(time, length, wrapMode));
    }

    protected override EngineObject CreateCopy()
    {
        var copy = new AnimationClip { explicitLength = explicitLength, rate = rate, wrapMode = wrapMode, name = name };
        foreach (var b in curves) copy.curves.Add(b with { curve = new AnimationCurve(b.curve.keys) { preWrapMode = b.curve.preWrapMode, postWrapMode = b.curve.postWrapMode } });
        copy.clipEvents = clipEvents.Select(e => e.Copy()).ToArray();
        return copy;
    }

    void IReferencesAssets.CollectReferences(List<EngineObject> into)
    {
        foreach (var e in clipEvents)
            if (e.objectReferenceParameter is { } o) into.Add(o);
    }
}

/// <summary>One curve of a clip and the property it drives.</summary>
public sealed record AnimationCurveBinding(string path, string typeName, Type? type, string propertyName, AnimationCurve curve);
