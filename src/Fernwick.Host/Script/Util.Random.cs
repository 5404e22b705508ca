using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>An engine random integer in [min, max).</summary>
    public static int Random(int min, int max) => RandomGenerator.Shared.Range(min, max);

    /// <summary>An engine random float in [min, max].</summary>
    public static float Random(float min, float max) => RandomGenerator.Shared.Range(min, max);

    /// <summary>Reseeds the engine's generator from the clock (the low 32 bits of <see cref="GetTime"/>),
    /// then gives a float in [min, max].</summary>
    public static float GetRandom(float min, float max)
    {
        RandomGenerator.Shared.InitState(unchecked((int)GetTime()));
        return RandomGenerator.Shared.Range(min, max);
    }
}
