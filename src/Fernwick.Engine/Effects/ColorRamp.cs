namespace Fernwick.Engine;

/// <summary>
/// The colour of an effect along a 0..1 span (a particle's life, a trail's length): the gradient
/// when one is set, else a linear mix of a start and an end colour. Colour-over-time settings go
/// through this one place.
/// </summary>
internal static class ColorRamp
{
    public static Color Evaluate(Color start, Color end, float t) => Color.LerpUnclamped(start, end, MathUtil.Clamp01(t));

    public static Color Evaluate(Gradient? gradient, Color start, Color end, float t) =>
        gradient is null ? Evaluate(start, end, t) : gradient.Evaluate(MathUtil.Clamp01(t));
}
