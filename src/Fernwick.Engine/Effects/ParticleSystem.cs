namespace Fernwick.Engine;

/// <summary>
/// Emits, moves and retires particles; a <see cref="ParticleSystemRenderer"/> (or, inside a canvas, a
/// <see cref="UIParticleSystem"/>) on the same object draws them. The settings live in modules:
/// <see cref="main"/> (timing, start values, gravity, space, speed), <see cref="emission"/> (rate and
/// bursts), <see cref="shape"/>, <see cref="colorOverLifetime"/> and <see cref="sizeOverLifetime"/>.
/// </summary>
/// <remarks>
/// A system is simulated once per frame, after the late updates, while it is enabled on an active
/// object; a paused one keeps still. Emission happens while it plays; particles alive keep moving
/// after <see cref="Stop(bool, ParticleSystemStopBehavior)"/> until their life ends, and the system
/// counts as stopped once the last is gone. Particles made in one frame all start at that frame's
/// end. Random values come from the system's own generator, seeded from <see cref="randomSeed"/>
/// on each start when <see cref="useAutoRandomSeed"/> is off, so such a run repeats exactly.
/// </remarks>
public sealed partial class ParticleSystem : Behaviour, IFrameEffect
{
    /// <summary>The step <see cref="Simulate(float, bool, bool, bool)"/> advances by with a fixed time step.</summary>
    public const float SimulationStep = 0.02f;

    /// <summary>Most steps one <see cref="Simulate(float, bool, bool, bool)"/> takes; longer spans take longer steps.</summary>
    public const int MaxSimulationSteps = 5000;

    /// <summary>The shortest cycle: a shorter <see cref="MainModule.duration"/> counts as this.</summary>
    public const float MinDuration = 0.05f;

    static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [SerializedField] MainModule m_Main = new();
    [SerializedField] EmissionModule m_Emission = new();
    [SerializedField] ShapeModule m_Shape = new();
    [SerializedField] ColorOverLifetimeModule m_ColorOverLifetime = new();
    [SerializedField] SizeOverLifetimeModule m_SizeOverLifetime = new();
    [SerializedField] bool m_UseAutoRandomSeed = true;
    [SerializedField] uint m_RandomSeed;

    Particle[] particles = [];
    int count;
    RandomGenerator random = new(0);

    /// <summary>Between a start and the moment the last particle died after emission ended.</summary>
    bool running;
    bool emitting;
    bool paused;
    bool stopRequested;
    float cycleTime;
    float delayLeft;
    float rateCarry;
    int lastStepCount;

    /// <summary>Canvas graphics drawing this system (the scene renderer stays dark while there are any).</summary>
    internal int canvasDrawers;

    /// <summary>Raised after a step that left particles to draw or removed the last ones.</summary>
    internal event Action? particlesChanged;

    public MainModule main => m_Main ??= new MainModule();
    public EmissionModule emission => m_Emission ??= new EmissionModule();
    public ShapeModule shape => m_Shape ??= new ShapeModule();
    public ColorOverLifetimeModule colorOverLifetime => m_ColorOverLifetime ??= new ColorOverLifetimeModule();
    public SizeOverLifetimeModule sizeOverLifetime => m_SizeOverLifetime ??= new SizeOverLifetimeModule();

    /// <summary>On (the default): each start draws a fresh seed. Off: each start seeds with <see cref="randomSeed"/>.</summary>
    public bool useAutoRandomSeed
    {
        get => m_UseAutoRandomSeed;
        set => m_UseAutoRandomSeed = value;
    }

    /// <summary>The seed each start uses when <see cref="useAutoRandomSeed"/> is off; setting it turns the automatic seed off.</summary>
    public uint randomSeed
    {
        get => m_RandomSeed;
        set
        {
            m_RandomSeed = value;
            m_UseAutoRandomSeed = false;
        }
    }

    /// <summary>Started, not paused, not stopped: it emits, or waits for its last particles to die.</summary>
    public bool isPlaying => running && !paused && !stopRequested;

    /// <summary>Making new particles (not while paused).</summary>
    public bool isEmitting => running && emitting && !paused;

    public bool isPaused => paused;

    /// <summary>Not started (or finished) and not paused.</summary>
    public bool isStopped => !running && !paused;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle (0 .. <see cref="MainModule.duration"/>).</summary>
    public float time
    {
        get => cycleTime;
        set => cycleTime = MathF.Max(0f, float.IsFinite(value) ? value : 0f);
    }

    bool IFrameEffect.IsLive => isActiveAndEnabled;

    protected override void OnEnable()
    {
        EffectsState.For(sceneObject.world).Add(this);
        GetComponent<UIParticleSystem>()?.Attach(this);
        if (main.playOnAwake) Play(false);
    }

    protected override void OnDisable()
    {
        EffectsState.For(sceneObject.world).Remove(this);
        StopNow(clear: true, withAction: false);
        paused = false;
    }

    /// <summary>Starts the system (and, with <paramref name="withChildren"/>, those below it): resumes a
    /// paused one, begins a stopped one at time 0, and makes one that is stopping emit again.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s.PlayOne();
    }

    /// <summary>Stops emission; <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the particles alive.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Targets(withChildren)) s.StopNow(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear, withAction: true);
    }

    /// <summary>Holds the system where it is: nothing moves or is emitted until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s.paused = true;
    }

    /// <summary>Removes every particle alive; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren)) s.RemoveAll();
    }

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds at once (from a fresh start with
    /// <paramref name="restart"/>), in steps of <see cref="SimulationStep"/> with
    /// <paramref name="fixedTimeStep"/>, and leaves it paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        foreach (var s in Targets(withChildren)) s.SimulateOne(t, restart, fixedTimeStep);
    }

    /// <summary>Makes <paramref name="count"/> particles now, whatever the state (up to the capacity).</summary>
    public void Emit(int count)
    {
        var m = transform.localToWorldMatrix;
        count = System.Math.Min(count, main.Capacity - this.count);
        for (var i = 0; i < count; i++) EmitOne(m);
        if (count > 0) particlesChanged?.Invoke();
    }

    /// <summary>Copies the particles alive into <paramref name="into"/> (as many as fit); returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        if (into is null) return 0;
        var n = System.Math.Min(count, into.Length);
        Array.Copy(particles, into, n);
        return n;
    }

    /// <summary>The particles alive, for the renderers.</summary>
    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    /// <summary>A particle's size now: its start size through the size-over-life setting.</summary>
    internal float SizeOf(in Particle p) =>
        sizeOverLifetime.enabled ? p.startSize * sizeOverLifetime.Evaluate(p.life) : p.startSize;

    /// <summary>A particle's colour now: its start colour through the colour-over-life setting.</summary>
    internal Color32 ColorOf(in Particle p) =>
        colorOverLifetime.enabled ? (Color32)((Color)p.startColor * colorOverLifetime.Evaluate(p.life)) : p.startColor;

    List<ParticleSystem> Targets(bool withChildren)
    {
        var list = new List<ParticleSystem>();
        if (withChildren) GetComponentsInChildren(list, includeInactive: true);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }

    void PlayOne()
    {
        if (paused)
        {
            paused = false;
            if (running) return;
        }
        if (!running)
        {
            Begin();
            return;
        }
        if (stopRequested || !emitting)
        {
            stopRequested = false;
            if (!emitting && !main.loop && cycleTime >= main.duration) cycleTime = 0f;
            emitting = true;
        }
    }

    void Begin()
    {
        cycleTime = 0f;
        rateCarry = 0f;
        delayLeft = MathF.Max(0f, main.startDelay);
        var seed = m_UseAutoRandomSeed ? RandomGenerator.Shared.NextUInt() : m_RandomSeed;
        random = new RandomGenerator(unchecked((int)seed));
        running = true;
        emitting = true;
        stopRequested = false;
    }

    void RemoveAll()
    {
        if (count == 0) return;
        count = 0;
        lastStepCount = 0;
        particlesChanged?.Invoke();
    }

    void StopNow(bool clear, bool withAction)
    {
        paused = false;
        if (clear) RemoveAll();
        if (!running) return;
        emitting = false;
        stopRequested = true;
        if (count == 0) Finish(withAction);
    }

    void Finish(bool withAction)
    {
        running = false;
        emitting = false;
        stopRequested = false;
        if (!withAction) return;
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Disable: sceneObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: Destroy(sceneObject); break;
        }
    }

    void SimulateOne(float t, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            RemoveAll();
            Begin();
        }
        else if (!running) Begin();
        paused = false;
        var m = transform.localToWorldMatrix;
        var left = float.IsFinite(t) ? MathF.Max(0f, t) : 0f;
        if (fixedTimeStep)
        {
            var step = MathF.Max(SimulationStep, left / MaxSimulationSteps);
            while (left > step)
            {
                Step(step, m);
                left -= step;
            }
        }
        if (left > 0f) Step(left, m);
        paused = true;
    }

    void IFrameEffect.Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (paused) return;
        var dt = (main.useUnscaledTime ? unscaledDeltaTime : deltaTime) * main.simulationSpeed;
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Step(dt, transform.localToWorldMatrix);
    }

    /// <summary>One step of <paramref name="dt"/> seconds: the particles alive age and move, then the new ones are made.</summary>
    void Step(float dt, in Matrix4x4 localToWorld)
    {
        MoveParticles(dt, localToWorld);
        if (running && emitting) RunEmission(dt, localToWorld);
        if (running && !emitting && count == 0) Finish(withAction: true);
        if (count > 0 || lastStepCount > 0) particlesChanged?.Invoke();
        lastStepCount = count;
    }

    void MoveParticles(float dt, in Matrix4x4 localToWorld)
    {
        var gravity = Vector3.zero;
        if (main.gravityModifier != 0f)
        {
            gravity = Gravity * main.gravityModifier;
            if (main.simulationSpace == ParticleSystemSimulationSpace.Local) gravity = localToWorld.inverse.MultiplyVector(gravity);
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            if (kept != i) particles[kept] = p;
            kept++;
        }
        count = kept;
    }

    void RunEmission(float dt, in Matrix4x4 localToWorld)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        var duration = main.duration >= MinDuration ? main.duration : MinDuration;
        var from = cycleTime;
        var to = cycleTime + dt;
        if (emission.enabled)
        {
            var rate = emission.rateOverTime.Evaluate(random.value);
            if (rate > 0f && float.IsFinite(rate)) rateCarry += rate * dt;
            var n = (int)MathF.Min(rateCarry, MaxParticlesLimit);
            rateCarry -= n;
            EmitSome(n, localToWorld);
        }
        // Bursts in [from, to), cycle by cycle.
        while (true)
        {
            var end = MathF.Min(to, duration);
            if (emission.enabled) FireBursts(from, end, duration, localToWorld);
            if (to < duration)
            {
                cycleTime = to;
                return;
            }
            if (!main.loop)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            from = 0f;
            to -= duration;
            // A step over many cycles (a long simulation) goes straight to the last of them.
            if (to >= 2f * duration) to -= MathF.Floor(to / duration - 1f) * duration;
            if (to <= 0f)
            {
                cycleTime = 0f;
                return;
            }
        }
    }

    void FireBursts(float from, float to, float duration, in Matrix4x4 localToWorld)
    {
        var list = emission.bursts;
        if (list is null) return;
        foreach (var b in list)
        {
            if (!float.IsFinite(b.time)) continue;
            var cycles = b.cycleCount > 0 ? b.cycleCount : int.MaxValue;
            var interval = float.IsFinite(b.repeatInterval) ? MathF.Max(b.repeatInterval, MinRepeatInterval) : MinRepeatInterval;
            // Start at the first repetition inside the span: the earlier ones fired in earlier steps.
            var skipped = from > b.time ? MathF.Floor((from - b.time) / interval) : 0f;
            var fired = 0;
            for (var c = (long)MathF.Min(skipped, cycles); c < cycles; c++)
            {
                var at = b.time + c * interval;
                if (at >= duration || at >= to) break;
                if (at < from) continue;
                // A burst repeating faster than anyone can see fires a bounded number of times per step.
                if (++fired > MaxBurstFiringsPerStep || count >= main.Capacity) break;
                if (b.probability < 1f && random.value >= b.probability) continue;
                var n = b.count.Evaluate(random.value);
                EmitSome(float.IsFinite(n) ? (int)MathF.Min(MathF.Round(n), MaxParticlesLimit) : 0, localToWorld);
            }
        }
    }

    /// <summary>The shortest time between repetitions of a burst.</summary>
    const float MinRepeatInterval = 0.0001f;

    const int MaxBurstFiringsPerStep = 1000;

    void EmitSome(int n, in Matrix4x4 localToWorld)
    {
        n = System.Math.Min(n, main.Capacity - count);
        for (var i = 0; i < n; i++) EmitOne(localToWorld);
    }

    void EmitOne(in Matrix4x4 localToWorld)
    {
        var capacity = main.Capacity;
        if (count >= capacity) return;
        if (particles.Length <= count) Array.Resize(ref particles, System.Math.Min(capacity, System.Math.Max(16, particles.Length * 2)));
        SampleShape(out var position, out var direction);
        var m = main;
        var lifetime = m.startLifetime.Evaluate(random.value);
        lifetime = float.IsFinite(lifetime) ? MathF.Max(0.0001f, lifetime) : 0.0001f;
        var velocity = direction * m.startSpeed.Evaluate(random.value);
        if (m.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = localToWorld.MultiplyPoint3x4(position);
            velocity = localToWorld.MultiplyVector(velocity);
        }
        particles[count++] = new Particle
        {
            position = position,
            velocity = velocity,
            startLifetime = lifetime,
            remainingLifetime = lifetime,
            startSize = MathF.Max(0f, m.startSize.Evaluate(random.value)),
            startColor = m.startColor.Evaluate(random.value),
            rotationRadians = m.startRotation.Evaluate(random.value),
        };
    }

    /// <summary>A start position and unit direction in the emitter's space, from the shape setting.</summary>
    void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled)
        {
            position = Vector3.zero;
            direction = Vector3.forward;
            return;
        }
        var radius = MathF.Max(0f, s.radius);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                var arc = System.Math.Clamp(s.arc, 0f, 360f) * (MathF.PI / 180f);
                var theta = random.value * arc;
                var outward = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
                position = outward * (radius * MathF.Sqrt(random.value));
                direction = outward;
                return;
            }
            case ParticleSystemShapeType.Cone:
            {
                var disc = random.insideUnitCircle;
                var spread = System.Math.Clamp(s.angle, 0f, 90f) * (MathF.PI / 180f);
                position = new Vector3(disc.x * radius, disc.y * radius, 0f);
                // A particle at the rim leans out by the full angle, one at the centre goes straight.
                var lean = radius > 0f ? disc : random.insideUnitCircle;
                var tilt = lean.magnitude * spread;
                var around = lean.sqrMagnitude > 0f ? lean.normalized : Vector2.zero;
                direction = new Vector3(around.x * MathF.Sin(tilt), around.y * MathF.Sin(tilt), MathF.Cos(tilt));
                return;
            }
            default:
            {
                var inside = random.insideUnitSphere;
                position = inside * radius;
                direction = radius > 0f && inside.sqrMagnitude > 1e-12f ? inside.normalized : random.onUnitSphere;
                return;
            }
        }
    }
}
