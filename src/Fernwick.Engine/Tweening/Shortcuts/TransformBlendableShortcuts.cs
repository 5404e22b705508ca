namespace Fernwick.Engine;

/// <summary>
/// Blendable moves, rotations and scales: each tweens its own change from zero to the given amount
/// and adds to the property only the step since its last write, so several on one property (and
/// plain writes in between) add up instead of overriding each other. Killing one keeps what it has
/// added so far; completing it adds the rest; rewinding or playing it backwards takes its steps
/// back out. The transform is the target.
/// </summary>
public static class TransformBlendableShortcuts
{
    /// <summary>Moves the world position by <paramref name="byValue"/>; with snapping the change goes in whole units.</summary>
    public static ValueTween<Vector3> DOBlendableMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) =>
        Add(t, v => t.position += v, byValue, duration, snapping);

    /// <summary>Moves the local position by <paramref name="byValue"/>; with snapping the change goes in whole units.</summary>
    public static ValueTween<Vector3> DOBlendableLocalMoveBy(this Transform t, Vector3 byValue, float duration, bool snapping = false) =>
        Add(t, v => t.localPosition += v, byValue, duration, snapping);

    /// <summary>Adds <paramref name="byValue"/> to the local scale.</summary>
    public static ValueTween<Vector3> DOBlendableScaleBy(this Transform t, Vector3 byValue, float duration) =>
        Add(t, v => t.localScale += v, byValue, duration, false);

    /// <summary>
    /// Turns the world rotation by the Euler angles <paramref name="byValue"/> about the world axes.
    /// <see cref="RotateMode.Fast"/> turns the shortest way to that turn (at most 180°); the other modes
    /// tween the angles themselves, so 360 turns all the way round; <see cref="RotateMode.LocalAxisAdd"/>
    /// turns about the transform's own axes.
    /// </summary>
    public static Tween DOBlendableRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Turn(t, q => t.rotation = q, () => t.rotation, byValue, duration, mode);

    /// <summary>As <see cref="DOBlendableRotateBy"/> on the local rotation (about the parent's axes, or the own ones).</summary>
    public static Tween DOBlendableLocalRotateBy(this Transform t, Vector3 byValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Turn(t, q => t.localRotation = q, () => t.localRotation, byValue, duration, mode);

    static ValueTween<Vector3> Add(Transform t, Action<Vector3> addStep, Vector3 byValue, float duration, bool snapping)
    {
        var written = Vector3.zero;
        return Tween.To(() => written = Vector3.zero, v =>
        {
            if (snapping) v = Snapping.Round(v);
            var step = v - written;
            written = v;
            addStep(step);
        }, byValue, duration).SetTarget(t);
    }

    static Tween Turn(Transform t, Action<Quaternion> set, Func<Quaternion> get, Vector3 byValue, float duration, RotateMode mode)
    {
        bool local = mode == RotateMode.LocalAxisAdd;
        // The step since the last write is the change now times the inverse of the change then.
        void Apply(Quaternion now, Quaternion before)
        {
            set(local ? get() * (Quaternion.Inverse(before) * now) : now * Quaternion.Inverse(before) * get());
        }
        if (mode == RotateMode.Fast)
        {
            var written = Quaternion.identity;
            return Tween.To(() => written = Quaternion.identity, q =>
            {
                Apply(q, written);
                written = q;
            }, Quaternion.Euler(byValue), duration).SetTarget(t);
        }
        var turned = Quaternion.identity; // the rotation of the angles written last
        return Tween.To(() =>
        {
            turned = Quaternion.identity;
            return Vector3.zero;
        }, v =>
        {
            var now = Quaternion.Euler(v);
            Apply(now, turned);
            turned = now;
        }, byValue, duration).SetTarget(t);
    }
}
