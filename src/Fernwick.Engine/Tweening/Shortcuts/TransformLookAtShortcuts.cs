namespace Fernwick.Engine;

/// <summary>
/// Turns of a transform until its forward axis points at a world position. The end rotation is
/// worked out when the tween starts, from where the transform is then; the turn takes the shortest
/// way, with the runner's default ease as the other rotations. With an axis constraint, only the Euler angles of the allowed axes change (a constraint of
/// Y on an upright object: it turns about its vertical axis only). The transform is the target.
/// </summary>
public static class TransformLookAtShortcuts
{
    public static ValueTween<float> DOLookAt(this Transform t, Vector3 towards, float duration,
        AxisConstraint axisConstraint = AxisConstraint.None) =>
        t.DOLookAt(towards, duration, axisConstraint, Vector3.up);

    /// <param name="up">The direction the transform's up axis leans towards.</param>
    public static ValueTween<float> DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axisConstraint,
        Vector3 up)
    {
        Quaternion start = Quaternion.identity, end = Quaternion.identity;
        return ProgressTween.Make(t,
            () =>
            {
                start = t.rotation;
                end = LookRotation(start, towards - t.position, up, axisConstraint);
            },
            p => t.rotation = p >= 1f ? end : p <= 0f ? start : Quaternion.SlerpUnclamped(start, end, p),
            duration).SetEase(TweenRunner.Current.DefaultEase);
    }

    /// <summary>The rotation that looks along <paramref name="direction"/>, kept to the allowed axes;
    /// <paramref name="current"/> when there is no direction to look along.</summary>
    internal static Quaternion LookRotation(Quaternion current, Vector3 direction, Vector3 up, AxisConstraint constraint)
    {
        if (direction.sqrMagnitude < 1e-12f) return current;
        var look = Quaternion.LookRotation(direction, up.sqrMagnitude < 1e-12f ? Vector3.up : up);
        var axes = constraint & (AxisConstraint.X | AxisConstraint.Y | AxisConstraint.Z);
        if (axes == AxisConstraint.None) return look;
        var from = current.eulerAngles;
        var to = look.eulerAngles;
        if ((axes & AxisConstraint.X) == 0) to.x = from.x;
        if ((axes & AxisConstraint.Y) == 0) to.y = from.y;
        if ((axes & AxisConstraint.Z) == 0) to.z = from.z;
        return Quaternion.Euler(to);
    }
}
