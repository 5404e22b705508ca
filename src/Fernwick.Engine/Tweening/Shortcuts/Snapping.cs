/*
 * Wraps a tween's setter so that each value is rounded just before it is written; with snapping
 * off, the setter comes back as it is.
 */
namespace Fernwick.Engine;

/// <summary>Rounding of tweened values to whole units, for the shortcuts' snapping flag.</summary>
static class Snapping
{
    /// <summary>
    /// Halves go away from zero: 2.5 becomes 3 and -2.5 becomes -3.
    /// </summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);

    public static Vector2 Round(Vector2 v) => new(Round(v.x), Round(v.y));

    public static Vector3 Round(Vector3 v) => new(Round(v.x), Round(v.y), Round(v.z));

    public static Action<float> Floats(Action<float> set, bool snapping) => snapping ? v => set(Round(v)) : set;

    public static Action<Vector2> Vectors2(Action<Vector2> set, bool snapping) => snapping ? v => set(Round(v)) : set;

    public static Action<Vector3> Vectors3(Action<Vector3> set, bool snapping) => snapping ? v => set(Round(v)) : set;
}
