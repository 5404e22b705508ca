namespace Fernwick.Engine;

/// <summary>
/// The colour of an effect along a 0..1 span (a particle's life, a trail's length): a linear mix of
/// a start and an end colour. Colour-over-time settings go through this one place, so a richer
/// colour description replaces it here alone.
/// </summary>
internal static class ColorRamp
{
    public static Color Evaluate(Color start, Color end, float t) => Color.LerpUnclamped(start, end, MathUtil.Clamp01(t));
}
