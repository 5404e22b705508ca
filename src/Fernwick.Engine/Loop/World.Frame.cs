namespace Fernwick.Engine;

public sealed partial class World
{
    struct PendingDestroy
    {
        public EngineObject Target;
        public double Due;
    }

    readonly List<PendingDestroy> pendingDestroys = [];
    bool inFrame;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool IsInFrame => inFrame;

    /// <summary>Set once the application has quit; frames no longer run.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The exit code the application quit with.</summary>
    public int ExitCode { get; private set; }

    /// <summary>
    /// Raised at the end of each frame, after deferred destruction, for whoever builds the draw list
    /// and hands it to a backend.
    /// </summary>
    public event Action<World>? FrameRendering;

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds (capped at
    /// <see cref="TimeState.maximumDeltaTime"/>, then scaled): fixed steps as many as the scaled time
    /// owes (each followed by routines waiting for a fixed step); starts and updates; tweens; delayed calls
    /// and routines waiting on a frame, on time or on operations; work posted to the dispatcher;
    /// animators and clip players; late updates; particle systems, trails and video players; routines
    /// waiting for the end of the frame; deferred destruction; rendering listeners. Does nothing once
    /// the application has quit.
    /// </summary>
    public void Frame(float deltaTime)
    {
        CheckMainThread();
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame's time is a finite number of seconds, 0 or more.");
        if (inFrame) throw new InvalidOperationException("World.Frame was called from inside a frame.");
        if (IsQuitting) return;

        var previous = current;
        current = this;
        inFrame = true;
        try
        {
            TimeState.BeginFrame(deltaTime);
            while (TimeState.BeginFixedStep())
            {
                try
                {
                    RunFixedUpdate();
                    Routines.RunFixedStep();
                }
                finally { TimeState.EndFixedStep(); }
            }
            RunStarts();
            RunUpdate();
            TweenRunner.Existing(this)?.Update();
            Invokes.Run();
            Routines.RunFramePhase();
            Dispatcher.Drain();
            AnimationRunner.Existing(this)?.Update();
            RunLateUpdate();
            EffectsState.Existing(this)?.Update();
            Routines.RunEndOfFrame();
            RunDeferredDestruction();
            RaiseFrameRendering();
            AfterFramePlatform();
        }
        finally
        {
            inFrame = false;
            current = previous ?? this;
        }
    }

    void RunStarts()
    {
        var list = starting;
        var n = list.BeginRun();
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = list.items[i];
                if (b is null) continue;
                list.Remove(b);
                if (!b.enabledActive || b.started) continue;
                b.started = true;
                try { b.CallStart(); }
                catch (Exception e) { Log.Exception(e, b); }
                if (b.enabledActive && !b.destroying && b.IsAlive) JoinPhases(b);
            }
        }
        finally { list.EndRun(); }
    }

    // The three per-frame loops are written out rather than shared through a delegate: the call
    // is a plain virtual call per behaviour, and an exception skips only the behaviour that threw.

    void RunFixedUpdate()
    {
        var list = fixedUpdating;
        var span = list.BeginRunSpan();
        var i = 0;
        try
        {
            while (i < span.Length)
            {
                try
                {
                    for (; i < span.Length; i++) span[i]?.CallFixedUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, span[i]);
                    i++;
                }
            }
        }
        finally { list.EndRun(); }
    }

    void RunUpdate()
    {
        var list = updating;
        var span = list.BeginRunSpan();
        var i = 0;
        try
        {
            while (i < span.Length)
            {
                try
                {
                    for (; i < span.Length; i++) span[i]?.CallUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, span[i]);
                    i++;
                }
            }
        }
        finally { list.EndRun(); }
    }

    void RunLateUpdate()
    {
        var list = lateUpdating;
        var span = list.BeginRunSpan();
        var i = 0;
        try
        {
            while (i < span.Length)
            {
                try
                {
                    for (; i < span.Length; i++) span[i]?.CallLateUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e, span[i]);
                    i++;
                }
            }
        }
        finally { list.EndRun(); }
    }

    /// <summary>Behaviours in the fixed, update and late-update lists (for tests).</summary>
    internal int PhaseMemberCount => fixedUpdating.Count + updating.Count + lateUpdating.Count;

    /// <summary>Queues a destruction for the end of the frame whose scaled time reaches the delay.</summary>
    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        CheckMainThread();
        var due = TimeState.timeAsDouble + Math.Max(0f, delaySeconds);
        if (delaySeconds <= 0f && target is SceneObject doomed) doomed.destroyQueued = true;
        pendingDestroys.Add(new PendingDestroy { Target = target, Due = delaySeconds > 0f ? due : double.NegativeInfinity });
    }

    void RunDeferredDestruction()
    {
        var now = TimeState.timeAsDouble;
        var list = pendingDestroys;
        var keep = 0;
        // Destroy hooks may queue more; those appended now are handled in this same pass.
        for (var i = 0; i < list.Count; i++)
        {
            var pending = list[i];
            if (pending.Due <= now)
            {
                try { EngineObject.DestroyImmediate(pending.Target); }
                catch (Exception e) { Log.Exception(e); }
            }
            else list[keep++] = pending;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    void RaiseFrameRendering()
    {
        var handlers = FrameRendering;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
