namespace Fernwick.Engine.Tests.Tweening;

/// <summary>A headless world of 1/64 s frames whose new tweens ease linearly, so values are exact fractions.</summary>
sealed class TweenWorld : IDisposable
{
    public const int FramesPerSecond = 64;

    public readonly HeadlessDriver driver = new();

    public TweenWorld() => Runner.DefaultEase = Ease.Linear;

    public TweenRunner Runner => TweenRunner.For(driver.World);

    public void Frames(int n) => driver.RunFrames(n);

    /// <summary>Runs the frames that take <paramref name="seconds"/> (a multiple of 1/64).</summary>
    public void Seconds(float seconds) => driver.RunFrames((int)MathF.Round(seconds * FramesPerSecond));

    public void Dispose() => driver.Dispose();
}

/// <summary>A value to tween and a log of what happened to it, for callback order checks.</summary>
sealed class Probe
{
    public float x;
    public readonly List<string> events = [];

    public ValueTween<float> To(float end, float duration) => Tween.To(() => x, v => x = v, end, duration);

    public T Logged<T>(T tween, string name) where T : Tween => tween
        .OnStart(() => events.Add(name + ":start"))
        .OnStepComplete(() => events.Add(name + ":step"))
        .OnComplete(() => events.Add(name + ":complete"))
        .OnKill(() => events.Add(name + ":kill"));

    public int Count(string e) => events.Count(s => s == e);
}
