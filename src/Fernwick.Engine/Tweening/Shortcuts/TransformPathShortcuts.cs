namespace Fernwick.Engine;

/// <summary>
/// Moves of a transform along a Catmull-Rom path from where it is when the tween starts through every
/// given point, at an even speed; the last frame lands exactly on the last point.
/// </summary>
public static class TransformPathShortcuts
{
    public static ValueTween<float> DOPath(this Transform t, IReadOnlyList<Vector3> points, float duration, int resolution = 10) =>
        Path(t, () => t.position, v => t.position = v, points, duration, resolution);

    public static ValueTween<float> DOLocalPath(this Transform t, IReadOnlyList<Vector3> points, float duration, int resolution = 10) =>
        Path(t, () => t.localPosition, v => t.localPosition = v, points, duration, resolution);

    static ValueTween<float> Path(Transform t, Func<Vector3> get, Action<Vector3> set, IReadOnlyList<Vector3> points,
        float duration, int resolution)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var given = points.ToArray();
        CatmullRomPath? path = null;
        return ProgressTween.Make(t,
            () => path = new CatmullRomPath([get(), .. given], resolution),
            p => set(p >= 1f ? given[^1] : path!.AtDistance(p * path.Length)),
            duration);
    }
}
