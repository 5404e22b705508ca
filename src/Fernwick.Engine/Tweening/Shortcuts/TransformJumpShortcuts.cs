namespace Fernwick.Engine;

/// <summary>
/// Jumps of a transform: a sequence of a straight move across (x and z) and, alongside it, the
/// height — a straight climb to the end's y with <paramref name="numJumps"/> parabolic hops of
/// <paramref name="jumpPower"/> on top. Both land exactly on the end point (with snapping, every
/// write is rounded to whole units, the landing too).
/// </summary>
public static class TransformJumpShortcuts
{
    public static Sequence DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration,
        bool snapping = false) =>
        Jump(t, () => t.position, Snapping.Vectors3(v => t.position = v, snapping), endValue, jumpPower, numJumps, duration);

    public static Sequence DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration,
        bool snapping = false) =>
        Jump(t, () => t.localPosition, Snapping.Vectors3(v => t.localPosition = v, snapping), endValue, jumpPower, numJumps, duration);

    static Sequence Jump(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float power, int hops, float duration)
    {
        hops = Math.Max(hops, 1);
        var across = Tween.To(() => { var v = get(); return new Vector2(v.x, v.z); },
            a => { var v = get(); v.x = a.x; v.z = a.y; set(v); },
            new Vector2(end.x, end.z), duration).SetEase(Ease.Linear).SetTarget(t);
        float startY = 0f;
        var height = ProgressTween.Make(t, () => startY = get().y, p =>
        {
            var v = get();
            if (p >= 1f) v.y = end.y;
            else
            {
                float hop = p * hops - MathF.Floor(p * hops);
                v.y = startY + (end.y - startY) * p + power * 4f * hop * (1f - hop);
            }
            set(v);
        }, duration);
        var sequence = new Sequence();
        sequence.Insert(0f, across).Insert(0f, height).SetTarget(t);
        return sequence;
    }
}
