namespace Fernwick.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Most particles a system may keep alive, whatever <see cref="MainModule.maxParticles"/> asks.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>The system's timing and the start values of each particle.</summary>
    public sealed class MainModule
    {
        /// <summary>Seconds of one cycle of emission.</summary>
        public float duration = 5f;

        /// <summary>Start a new cycle when one ends; without it the system stops emitting after <see cref="duration"/>.</summary>
        public bool loop = true;

        /// <summary>Play each time the object is enabled.</summary>
        public bool playOnAwake = true;

        /// <summary>Seconds after <see cref="Play"/> before the first cycle begins.</summary>
        public float startDelay;

        /// <summary>Seconds each particle lives.</summary>
        public MinMaxCurve startLifetime = 5f;

        /// <summary>Units per second along the direction the shape gives.</summary>
        public MinMaxCurve startSpeed = 5f;

        /// <summary>The side of a particle's quad in units.</summary>
        public MinMaxCurve startSize = 1f;

        /// <summary>Turn of a particle's quad about the view axis, in radians.</summary>
        public MinMaxCurve startRotation = 0f;

        public MinMaxGradient startColor = Color.white;

        /// <summary>Multiplies world gravity (0, -9.81, 0) for the particles: 0 is none, 1 is full.</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

        /// <summary>Multiplies the time the system advances by.</summary>
        public float simulationSpeed = 1f;

        /// <summary>Advance by unscaled frame time, so the system keeps running while the game's time scale is 0.</summary>
        public bool useUnscaledTime;

        /// <summary>Particles alive at most (capped at <see cref="MaxParticlesLimit"/>); further emission is dropped.</summary>
        public int maxParticles = 1000;

        public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

        /// <summary>The constant start lifetime (the upper one of two constants); setting scales both.</summary>
        public float startLifetimeMultiplier
        {
            get => startLifetime.Largest;
            set => startLifetime.ScaleTo(value);
        }

        public float startSpeedMultiplier
        {
            get => startSpeed.Largest;
            set => startSpeed.ScaleTo(value);
        }

        public float startSizeMultiplier
        {
            get => startSize.Largest;
            set => startSize.ScaleTo(value);
        }

        internal int Capacity => System.Math.Clamp(maxParticles, 0, MaxParticlesLimit);
    }

    /// <summary>How many particles are made: a rate per second and bursts at times of each cycle.</summary>
    public sealed class EmissionModule
    {
        /// <summary>Most bursts one system may have.</summary>
        public const int MaxBursts = 64;

        public bool enabled = true;

        /// <summary>Particles per second while the system emits.</summary>
        public MinMaxCurve rateOverTime = 10f;

        public Burst[] bursts = [];

        public float rateOverTimeMultiplier
        {
            get => rateOverTime.Largest;
            set => rateOverTime.ScaleTo(value);
        }

        public int burstCount => bursts?.Length ?? 0;

        /// <summary>Replaces the bursts (the first <paramref name="size"/> of the array, all when negative).</summary>
        public void SetBursts(Burst[] newBursts, int size = -1)
        {
            newBursts ??= [];
            var n = size < 0 ? newBursts.Length : System.Math.Min(size, newBursts.Length);
            if (n > MaxBursts)
            {
                Log.Error($"A particle system has at most {MaxBursts} bursts; {n} were given, the first {MaxBursts} are kept.");
                n = MaxBursts;
            }
            bursts = newBursts[..n];
        }

        /// <summary>Copies the bursts into <paramref name="into"/> as far as it has room; returns how many there are.</summary>
        public int GetBursts(Burst[] into)
        {
            var list = bursts ?? [];
            if (into is not null) Array.Copy(list, into, System.Math.Min(list.Length, into.Length));
            return list.Length;
        }

        public Burst GetBurst(int index) => bursts is { } b && (uint)index < (uint)b.Length ? b[index] : default;

        public void SetBurst(int index, Burst burst)
        {
            if (bursts is not { } b || (uint)index >= (uint)b.Length)
            {
                Log.Error($"Particle burst {index} does not exist ({burstCount} bursts).");
                return;
            }
            b[index] = burst;
        }
    }

    /// <summary>Where particles start and which way they move (see <see cref="ParticleSystemShapeType"/>).</summary>
    public sealed class ShapeModule
    {
        /// <summary>Off: every particle starts at the emitter and moves along its local +z.</summary>
        public bool enabled = true;

        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        public float radius = 1f;

        /// <summary>The cone's spread in degrees (0..90) at its rim.</summary>
        public float angle = 25f;

        /// <summary>The part of the circle used, in degrees from the local +x axis counter-clockwise.</summary>
        public float arc = 360f;
    }

    /// <summary>Tints each particle over its life, multiplied with its start colour: by
    /// <see cref="color"/> when a gradient is set, else from <see cref="startColor"/> at birth to
    /// <see cref="endColor"/> at death (linear).</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient? color;
        public Color startColor = Color.white;
        public Color endColor = Color.white;

        internal Color Evaluate(float life) => ColorRamp.Evaluate(color, startColor, endColor, life);
    }

    /// <summary>Scales each particle's size over its life, from <see cref="startMultiplier"/> at
    /// birth to <see cref="endMultiplier"/> at death (linear).</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float startMultiplier = 1f;
        public float endMultiplier = 1f;

        internal float Evaluate(float life) => startMultiplier + (endMultiplier - startMultiplier) * MathUtil.Clamp01(life);
    }
}
