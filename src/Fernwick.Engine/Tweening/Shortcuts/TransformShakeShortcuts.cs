/*
 * Pairs a curve, which turns progress into an offset, with a target, which reads, offsets and
 * restores one transform property. The public methods choose the pair, and Apply wires it into a
 * progress tween. The property is not read at the call: the start callback captures its value
 * first and then builds the curve, and later frames work from those two captured results. Begin
 * must therefore run before Write or End. Writes are absolute, so a change other code makes to the
 * same property meanwhile is overwritten by the next one.
 */
namespace Fernwick.Engine;

/// <summary>
/// Shakes and punches of a transform's local position, rotation (Euler degrees) and scale. Each is a
/// linear progress tween that writes the value read at its start plus an offset; the offset is zero
/// at both ends and the last frame writes the start value itself, so they end exactly where they
/// began. Shakes draw their directions once, at the start, from <see cref="RandomGenerator.Shared"/>
/// unless given a generator.
/// </summary>
public static class TransformShakeShortcuts
{
    public static ValueTween<float> DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, RandomGenerator? random = null) =>
        Shake(t, duration, strength, vibrato, randomness, fadeOut, random, Position(t, snapping));

    /// <summary>
    /// A call that leaves strength out binds here, since the vector overload requires it; it then
    /// shakes each axis with strength 1.
    /// </summary>
    public static ValueTween<float> DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, RandomGenerator? random = null) =>
        t.DOShakePosition(duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping, fadeOut, random);

    public static ValueTween<float> DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        Shake(t, duration, strength, vibrato, randomness, fadeOut, random, Rotation(t));

    public static ValueTween<float> DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        t.DOShakeRotation(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut, random);

    public static ValueTween<float> DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        Shake(t, duration, strength, vibrato, randomness, fadeOut, random, Scale(t));

    public static ValueTween<float> DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        t.DOShakeScale(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut, random);

    /// <summary>
    /// The position target is built at once but reads nothing until its Begin runs; the punch curve
    /// is built only then, from the arguments captured here.
    /// </summary>
    public static ValueTween<float> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false) =>
        Apply(t, duration, () => OffsetCurve.Punch(punch, vibrato, elasticity), Position(t, snapping));

    public static ValueTween<float> DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Apply(t, duration, () => OffsetCurve.Punch(punch, vibrato, elasticity), Rotation(t));

    public static ValueTween<float> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Apply(t, duration, () => OffsetCurve.Punch(punch, vibrato, elasticity), Scale(t));

    /// <summary>
    /// The fallback to the shared generator sits inside the lambda, so it is looked up when the
    /// curve is built, and tweens sharing it draw in the order they start.
    /// </summary>
    static ValueTween<float> Shake(Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut,
        RandomGenerator? random, OffsetTarget target) =>
        Apply(t, duration, () => OffsetCurve.Shake(duration, strength, vibrato, randomness, fadeOut, random ?? RandomGenerator.Shared), target);

    static ValueTween<float> Apply(Transform t, float duration, Func<OffsetCurve> makeCurve, OffsetTarget target)
    {
        // Local to one call and shared by both lambdas, so each tween has its own curve.
        OffsetCurve? curve = null;
        return ProgressTween.Make(t,
            () => { target.Begin(); curve = makeCurve(); },
            p =>
            {
                // Restores the captured value instead of adding a last offset, so neither rounding
                // error nor snapping remains at the end.
                if (p >= 1f || curve is null) target.End();
                else target.Write(curve.At(p));
            },
            duration);
    }

    /// <summary>Where an offset goes: read the start, write start + offset, put the start back.</summary>
    sealed class OffsetTarget(Action<Vector3> writeStartPlus, Action restore)
    {
        /// <summary>
        /// Each factory replaces this with a read into its own captured start; left as it is, Write
        /// and End would use the factory's initial value.
        /// </summary>
        public Action Begin = () => { };
        public void Write(Vector3 offset) => writeStartPlus(offset);
        public void End() => restore();
    }

    static OffsetTarget Position(Transform t, bool snapping)
    {
        var start = Vector3.zero;
        var target = new OffsetTarget(
            o =>
            {
                // Snapping rounds the sum, not the offset: start 1.2 plus 0.5 gives 1.7, written
                // as 2, while the restore below still puts back 1.2. Halves go to the even number,
                // so 2.5 becomes 2.
                var v = start + o;
                t.localPosition = snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;
            },
            () => t.localPosition = start);
        target.Begin = () => start = t.localPosition;
        return target;
    }

    static OffsetTarget Rotation(Transform t)
    {
        var start = Quaternion.identity;
        // The offset is composed with the start, not added to its angles. Quaternion products
        // depend on order, so swapping the factors would turn about different axes.
        var target = new OffsetTarget(o => t.localRotation = start * Quaternion.Euler(o),
            () => t.localRotation = start);
        target.Begin = () => start = t.localRotation;
        return target;
    }

    static OffsetTarget Scale(Transform t)
    {
        var start = Vector3.one;
        // The offset is added, not multiplied: 0.5 takes a scale of 2 to 2.5 but doubles a scale
        // of 0.5.
        var target = new OffsetTarget(o => t.localScale = start + o, () => t.localScale = start);
        target.Begin = () => start = t.localScale;
        return target;
    }
}
