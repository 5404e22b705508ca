/*
 * Builds tweens from closures over the transform's world position, local position or local scale:
 * the getter supplies the start value and the setter writes each step. Whole-vector methods hand
 * both to Tween.To themselves, while single-axis ones go through Axis with index 0, 1 or 2 for x,
 * y or z. Snapping wraps only the setter, so the start value is read unrounded.
 */
namespace Fernwick.Engine;

/// <summary>
/// Moves and scales of a transform. Single-axis tweens read the whole vector and replace one
/// component, so the other axes stay free for other tweens. With snapping, a move writes whole
/// units only. Every tween has the transform as its target and dies with it.
/// </summary>
public static class TransformMoveShortcuts
{
    /// <summary>
    /// Each write replaces all three components, so this competes with a single-axis move running
    /// on the same position. Snapping rounds the end too: 1.5 on an axis lands on 2.
    /// </summary>
    public static ValueTween<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tween.To(() => t.position, Snapping.Vectors3(v => t.position = v, snapping), endValue, duration).SetTarget(t);

    public static ValueTween<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.position, v => t.position = v, 0, endValue, duration, snapping);

    public static ValueTween<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.position, v => t.position = v, 1, endValue, duration, snapping);

    public static ValueTween<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.position, v => t.position = v, 2, endValue, duration, snapping);

    public static ValueTween<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tween.To(() => t.localPosition, Snapping.Vectors3(v => t.localPosition = v, snapping), endValue, duration).SetTarget(t);

    public static ValueTween<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.localPosition, v => t.localPosition = v, 0, endValue, duration, snapping);

    public static ValueTween<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.localPosition, v => t.localPosition = v, 1, endValue, duration, snapping);

    public static ValueTween<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Axis(t, () => t.localPosition, v => t.localPosition = v, 2, endValue, duration, snapping);

    public static ValueTween<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>A uniform scale to <paramref name="endValue"/> on every axis.</summary>
    public static ValueTween<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// Snapping stays at its default of false here, so fractional scales such as 0.5 are written
    /// unrounded.
    /// </summary>
    public static ValueTween<float> DOScaleX(this Transform t, float endValue, float duration) =>
        Axis(t, () => t.localScale, v => t.localScale = v, 0, endValue, duration);

    public static ValueTween<float> DOScaleY(this Transform t, float endValue, float duration) =>
        Axis(t, () => t.localScale, v => t.localScale = v, 1, endValue, duration);

    public static ValueTween<float> DOScaleZ(this Transform t, float endValue, float duration) =>
        Axis(t, () => t.localScale, v => t.localScale = v, 2, endValue, duration);

    /// <summary>
    /// The vector is read again at every write rather than kept from the start, which preserves
    /// what other tweens did to the other axes: at (1, 5, 0), writing 2 on axis 0 gives (2, 5, 0).
    /// Rounding happens before the component is put in, so the other two go back exactly as read.
    /// </summary>
    static ValueTween<float> Axis(Transform t, Func<Vector3> get, Action<Vector3> set, int axis, float endValue, float duration,
        bool snapping = false) =>
        Tween.To(() => get()[axis], Snapping.Floats(v => { var whole = get(); whole[axis] = v; set(whole); }, snapping), endValue, duration)
            .SetTarget(t);
}
