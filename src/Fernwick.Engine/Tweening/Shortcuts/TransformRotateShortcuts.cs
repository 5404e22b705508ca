namespace Fernwick.Engine;

/// <summary>
/// Rotations of a transform, to Euler angles by a <see cref="RotateMode"/> (the shortest way by
/// default) or to a quaternion. Every tween has the transform as its target.
/// </summary>
public static class TransformRotateShortcuts
{
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, () => t.rotation, q => t.rotation = q, endValue, duration, mode);

    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, () => t.localRotation, q => t.localRotation = q, endValue, duration, mode);

    public static ValueTween<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tween.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    public static ValueTween<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tween.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    static Tween Rotate(Transform t, Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, float duration, RotateMode mode)
    {
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                return Tween.To(() => get().eulerAngles, v => set(Quaternion.Euler(v)), euler, duration).SetTarget(t);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
                // The change is tweened from zero and applied to the rotation read at the start.
                var start = Quaternion.identity;
                bool local = mode == RotateMode.LocalAxisAdd;
                return Tween.To(
                    () => { start = get(); return Vector3.zero; },
                    v => set(local ? start * Quaternion.Euler(v) : Quaternion.Euler(v) * start),
                    euler, duration).SetTarget(t);
            default:
                return Tween.To(get, set, Quaternion.Euler(euler), duration).SetTarget(t);
        }
    }
}
