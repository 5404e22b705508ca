/*
 * Supplies the arithmetic that lets one generic tween animate numbers, vectors, colours, rotations
 * and rectangles. The static Instance of each closed TweenValueMath type is filled once through
 * TweenValueMaths.For, and ValueTween takes it in its constructor, throwing when it is null. At
 * startup the tween uses Add to turn a relative value into an absolute one; on a frame it calls
 * Blend between its two ends, after shifting both with Change and AddTimes when an incremental
 * loop has advanced. The implementations hold no fields, so tweens of one type share an instance.
 * Add and Change must stay inverse: adding Change(from, to) to from gives to, apart from
 * floating-point rounding.
 */
namespace Fernwick.Engine;

/// <summary>
/// How a value tween blends, adds and subtracts its kind of value. One instance per value type,
/// chosen once per type, so a tween's frame does no type test and no boxing.
/// </summary>
public abstract class TweenValueMath<T>
{
    /// <summary>The math of <typeparamref name="T"/>; null for a type tweens cannot blend.</summary>
    public static readonly TweenValueMath<T>? Instance = (TweenValueMath<T>?)TweenValueMaths.For(typeof(T));

    /// <summary>The value at eased progress <paramref name="t"/> (may leave 0..1 for overshooting eases).</summary>
    public abstract T Blend(T from, T to, float t);

    /// <summary><paramref name="value"/> moved by <paramref name="change"/> (relative ends).</summary>
    public abstract T Add(T value, T change);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Change(T from, T to);

    /// <summary><paramref name="value"/> moved <paramref name="times"/> times by <paramref name="change"/> (incremental loops).</summary>
    public virtual T AddTimes(T value, T change, int times)
    {
        // Zero or negative times leave the value as it is. The cost grows with the loop count, so
        // types whose change can be multiplied override this with a single step.
        for (var i = 0; i < times; i++) value = Add(value, change);
        return value;
    }
}

static class TweenValueMaths
{
    /// <summary>
    /// Returns object because the type is known only at run time; Instance casts it back, so each
    /// line must pair a type with the math of that same type or the cast throws. Matching is exact:
    /// an enum or a nullable float gets null.
    /// </summary>
    public static object? For(Type t)
    {
        if (t == typeof(float)) return new FloatMath();
        if (t == typeof(double)) return new DoubleMath();
        if (t == typeof(int)) return new IntMath();
        if (t == typeof(long)) return new LongMath();
        if (t == typeof(Vector2)) return new Vector2Math();
        if (t == typeof(Vector3)) return new Vector3Math();
        if (t == typeof(Vector4)) return new Vector4Math();
        if (t == typeof(Color)) return new ColorMath();
        if (t == typeof(Quaternion)) return new QuaternionMath();
        if (t == typeof(Rect)) return new RectMath();
        return null;
    }

    sealed class FloatMath : TweenValueMath<float>
    {
        /// <summary>
        /// Rounding can miss the end at t = 1: from 1e8 to 1 the difference rounds to -1e8 and the
        /// sum is 0. ValueTween therefore uses the end value itself when t is exactly 1.
        /// </summary>
        public override float Blend(float from, float to, float t) => from + (to - from) * t;
        public override float Add(float value, float change) => value + change;
        public override float Change(float from, float to) => to - from;
        public override float AddTimes(float value, float change, int times) => value + change * times;
    }

    sealed class DoubleMath : TweenValueMath<double>
    {
        public override double Blend(double from, double to, float t) => from + (to - from) * t;
        public override double Add(double value, double change) => value + change;
        public override double Change(double from, double to) => to - from;
        public override double AddTimes(double value, double change, int times) => value + change * times;
    }

    // Whole numbers round to the nearest step, so the end value is reached exactly.
    sealed class IntMath : TweenValueMath<int>
    {
        /// <summary>
        /// Widening to double before subtracting keeps a span such as int.MinValue to int.MaxValue
        /// from overflowing. Halves move away from zero: 0 to 5 at t = 0.5 gives 2.5, then 3.
        /// </summary>
        public override int Blend(int from, int to, float t) => (int)Math.Round(from + ((double)to - from) * t, MidpointRounding.AwayFromZero);
        public override int Add(int value, int change) => unchecked(value + change);
        public override int Change(int from, int to) => unchecked(to - from);
        /// <summary>
        /// Wraps on overflow exactly as repeated Add calls would, so the shortcut agrees with the
        /// loop.
        /// </summary>
        public override int AddTimes(int value, int change, int times) => unchecked(value + change * times);
    }

    sealed class LongMath : TweenValueMath<long>
    {
        /// <summary>
        /// A double holds only 53 significant bits, so the end is returned directly at t = 1, and
        /// only the offset is rounded before being added to from in whole-number arithmetic, which
        /// keeps the low digits of a large start.
        /// </summary>
        public override long Blend(long from, long to, float t) =>
            t == 1f ? to : from + (long)Math.Round(((double)to - from) * t, MidpointRounding.AwayFromZero);

        public override long Add(long value, long change) => unchecked(value + change);
        public override long Change(long from, long to) => unchecked(to - from);
        public override long AddTimes(long value, long change, int times) => unchecked(value + change * times);
    }

    sealed class Vector2Math : TweenValueMath<Vector2>
    {
        /// <summary>
        /// The unclamped form lets an overshooting ease pass the end; a clamped one would hold the
        /// value there.
        /// </summary>
        public override Vector2 Blend(Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);
        public override Vector2 Add(Vector2 value, Vector2 change) => value + change;
        public override Vector2 Change(Vector2 from, Vector2 to) => to - from;
        public override Vector2 AddTimes(Vector2 value, Vector2 change, int times) => value + change * times;
    }

    sealed class Vector3Math : TweenValueMath<Vector3>
    {
        public override Vector3 Blend(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);
        public override Vector3 Add(Vector3 value, Vector3 change) => value + change;
        public override Vector3 Change(Vector3 from, Vector3 to) => to - from;
        public override Vector3 AddTimes(Vector3 value, Vector3 change, int times) => value + change * times;
    }

    sealed class Vector4Math : TweenValueMath<Vector4>
    {
        public override Vector4 Blend(Vector4 from, Vector4 to, float t) => Vector4.LerpUnclamped(from, to, t);
        public override Vector4 Add(Vector4 value, Vector4 change) => value + change;
        public override Vector4 Change(Vector4 from, Vector4 to) => to - from;
        public override Vector4 AddTimes(Vector4 value, Vector4 change, int times) => value + change * times;
    }

    sealed class ColorMath : TweenValueMath<Color>
    {
        public override Color Blend(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
        public override Color Add(Color value, Color change) => value + change;
        public override Color Change(Color from, Color to) => to - from;
        public override Color AddTimes(Color value, Color change, int times) => value + change * times;
    }

    // Rotations blend along the great arc; a relative end or an incremental loop turns by the change.
    sealed class QuaternionMath : TweenValueMath<Quaternion>
    {
        public override Quaternion Blend(Quaternion from, Quaternion to, float t) => Quaternion.SlerpUnclamped(from, to, t);
        /// <summary>
        /// Order matters: the change multiplies from the left, matching Change, so (to *
        /// inverse(from)) * from comes back to to. AddTimes stays the inherited loop, which applies
        /// the turn once per increment.
        /// </summary>
        public override Quaternion Add(Quaternion value, Quaternion change) => change * value;
        public override Quaternion Change(Quaternion from, Quaternion to) => to * Quaternion.Inverse(from);
    }

    sealed class RectMath : TweenValueMath<Rect>
    {
        public override Rect Blend(Rect from, Rect to, float t) => new(
            from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t,
            from.width + (to.width - from.width) * t, from.height + (to.height - from.height) * t);

        public override Rect Add(Rect value, Rect change) =>
            new(value.x + change.x, value.y + change.y, value.width + change.width, value.height + change.height);

        /// <summary>
        /// The result is a difference stored in a Rect, not an area, so its size may be negative:
        /// width 100 to 40 gives -60.
        /// </summary>
        public override Rect Change(Rect from, Rect to) =>
            new(to.x - from.x, to.y - from.y, to.width - from.width, to.height - from.height);
    }
}
