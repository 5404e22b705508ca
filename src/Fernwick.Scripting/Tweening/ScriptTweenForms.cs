/*
 * Gives scripts concrete entry points to the engine's value tweens, one To and one From for each
 * supported value type. Each method passes its arguments unchanged to Tween and returns the
 * ValueTween it gets, so no state is kept here and timing and interpolation stay with Tween. The
 * value type appears in the getter, the setter and the third argument alike.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting;

/// <summary>
/// The getter/setter tweens of <see cref="Tween"/> closed over the value types scripts have, bound
/// into the <c>Tween</c> class table: <c>Tween.To(getter, setter, endValue, duration)</c> and
/// <c>Tween.From(getter, setter, startValue, duration)</c> with Lua functions. The end value picks
/// the form: a Lua number tweens a number (double), a vector, colour, quaternion or rect its type.
/// </summary>
public static class ScriptTweenForms
{
    /// <summary>
    /// A Lua integer given as the end value becomes a double too, which is exact only up to 2^53 in
    /// magnitude.
    /// </summary>
    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    /// <summary>
    /// From here on the overloads have the same argument count and take two functions first, so
    /// only the third argument can tell them apart.
    /// </summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    public static ValueTween<Rect> To(Func<Rect> getter, Action<Rect> setter, Rect endValue, float duration) =>
        Tween.To(getter, setter, endValue, duration);

    /// <summary>
    /// The third argument is now the start value. The shape is the same as To, so swapping the two
    /// names still compiles.
    /// </summary>
    public static ValueTween<double> From(Func<double> getter, Action<double> setter, double startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    public static ValueTween<Vector2> From(Func<Vector2> getter, Action<Vector2> setter, Vector2 startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    public static ValueTween<Vector3> From(Func<Vector3> getter, Action<Vector3> setter, Vector3 startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    public static ValueTween<Vector4> From(Func<Vector4> getter, Action<Vector4> setter, Vector4 startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    public static ValueTween<Color> From(Func<Color> getter, Action<Color> setter, Color startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    public static ValueTween<Quaternion> From(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);

    /// <summary>
    /// A further value type needs both a To and a From overload to be usable in either direction.
    /// </summary>
    public static ValueTween<Rect> From(Func<Rect> getter, Action<Rect> setter, Rect startValue, float duration) =>
        Tween.From(getter, setter, startValue, duration);
}
