namespace Fernwick.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>A number setting: one constant, or a random value between two for each particle.
    /// A plain number converts to a constant.</summary>
    public struct MinMaxCurve
    {
        public ParticleSystemCurveMode mode;
        public float constantMin;
        public float constantMax;

        public MinMaxCurve(float constant)
        {
            mode = ParticleSystemCurveMode.Constant;
            constantMin = constantMax = constant;
        }

        public MinMaxCurve(float min, float max)
        {
            mode = ParticleSystemCurveMode.TwoConstants;
            constantMin = min;
            constantMax = max;
        }

        /// <summary>The value of a constant setting (the upper one of two constants).</summary>
        public float constant
        {
            readonly get => constantMax;
            set
            {
                constantMax = value;
                if (mode == ParticleSystemCurveMode.Constant) constantMin = value;
            }
        }

        /// <summary>The value for a particle given a random number in 0..1.</summary>
        public readonly float Evaluate(float random) =>
            mode == ParticleSystemCurveMode.TwoConstants ? constantMin + (constantMax - constantMin) * random : constantMax;

        /// <summary>The largest value the setting gives.</summary>
        internal readonly float Largest => mode == ParticleSystemCurveMode.TwoConstants ? MathF.Max(constantMin, constantMax) : constantMax;

        /// <summary>Scales both constants so the largest becomes <paramref name="value"/> (sets a constant as it is).</summary>
        internal void ScaleTo(float value)
        {
            if (mode != ParticleSystemCurveMode.TwoConstants || constantMax == 0f)
            {
                constant = value;
                return;
            }
            var factor = value / constantMax;
            constantMin *= factor;
            constantMax = value;
        }

        public static implicit operator MinMaxCurve(float constant) => new(constant);

        public override readonly string ToString() =>
            mode == ParticleSystemCurveMode.TwoConstants ? $"{constantMin}..{constantMax}" : constantMax.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A colour setting: one colour, or a random mix of two for each particle. A colour converts to a constant.</summary>
    public struct MinMaxGradient
    {
        public ParticleSystemGradientMode mode;
        public Color colorMin;
        public Color colorMax;

        public MinMaxGradient(Color color)
        {
            mode = ParticleSystemGradientMode.Color;
            colorMin = colorMax = color;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = ParticleSystemGradientMode.TwoColors;
            colorMin = min;
            colorMax = max;
        }

        /// <summary>The colour of a one-colour setting (the second of two colours).</summary>
        public Color color
        {
            readonly get => colorMax;
            set
            {
                colorMax = value;
                if (mode == ParticleSystemGradientMode.Color) colorMin = value;
            }
        }

        public readonly Color Evaluate(float random) =>
            mode == ParticleSystemGradientMode.TwoColors ? Color.LerpUnclamped(colorMin, colorMax, random) : colorMax;

        public static implicit operator MinMaxGradient(Color color) => new(color);
    }

    /// <summary>
    /// A number of particles emitted at once, <see cref="time"/> seconds into each cycle of the
    /// system; repeated <see cref="cycleCount"/> times (0: every <see cref="repeatInterval"/> for as
    /// long as the cycle lasts) with <see cref="repeatInterval"/> seconds between, each firing
    /// with <see cref="probability"/>.
    /// </summary>
    public struct Burst
    {
        public float time;
        public MinMaxCurve count;
        public int cycleCount;
        public float repeatInterval;
        public float probability;

        public Burst(float time, short count) : this(time, (float)count) { }

        public Burst(float time, float count)
        {
            this.time = time;
            this.count = count;
            cycleCount = 1;
            repeatInterval = 0.01f;
            probability = 1f;
        }

        public Burst(float time, float minCount, float maxCount) : this(time, 0f) => count = new MinMaxCurve(minCount, maxCount);

        public Burst(float time, float count, int cycleCount, float repeatInterval) : this(time, count)
        {
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
        }

        public override readonly string ToString() => $"Burst({time}s, {count})";
    }
}
