namespace Fernwick.Engine;

/// <summary>
/// Camera tweens: shakes of the camera's transform (local position or rotation, as the transform
/// shakes do, ending exactly where they began) and tweens of its orthographic size and field of
/// view. The camera is the target, so looking up or killing the camera's tweens finds the shake.
/// </summary>
public static class CameraShortcuts
{
    public static ValueTween<float> DOShakePosition(this Camera c, float duration, float strength = 3f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        c.transform.DOShakePosition(duration, strength, vibrato, randomness, false, fadeOut, random).SetTarget(c);

    public static ValueTween<float> DOShakePosition(this Camera c, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        c.transform.DOShakePosition(duration, strength, vibrato, randomness, false, fadeOut, random).SetTarget(c);

    public static ValueTween<float> DOShakeRotation(this Camera c, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        c.transform.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut, random).SetTarget(c);

    public static ValueTween<float> DOShakeRotation(this Camera c, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, RandomGenerator? random = null) =>
        c.transform.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut, random).SetTarget(c);

    public static ValueTween<float> DOOrthoSize(this Camera c, float endValue, float duration) =>
        Tween.To(() => c.orthographicSize, v => c.orthographicSize = v, endValue, duration).SetTarget(c);

    public static ValueTween<float> DOFieldOfView(this Camera c, float endValue, float duration) =>
        Tween.To(() => c.fieldOfView, v => c.fieldOfView = v, endValue, duration).SetTarget(c);
}
