using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One engine frame with 10,000 running property tweens on 10,000 transforms (looping forever, so
/// the set stays the same): plain moves, blendable moves (each transform carrying two that add up),
/// blendable turns, look-ats, position shakes, or a mix of moves, turns, look-ats and shakes. The
/// frame's allocation should be 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenPropertyBench
{
    const int Tweens = 10_000;

    public enum Kind { Move, BlendableMove, BlendableTurn, LookAt, Shake, Mixed }

    HeadlessDriver driver = null!;
    Transform[] transforms = null!;

    [Params(Kind.Move, Kind.BlendableMove, Kind.BlendableTurn, Kind.LookAt, Kind.Shake, Kind.Mixed)]
    public Kind Tweened;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        var objects = Tweened == Kind.BlendableMove ? Tweens / 2 : Tweens;
        transforms = new Transform[objects];
        for (var i = 0; i < objects; i++) transforms[i] = new SceneObject("T" + i).transform;
        for (var i = 0; i < Tweens; i++)
        {
            var t = transforms[i % objects];
            var duration = 0.5f + i % 8 * 0.25f;
            Tween tween = Tweened switch
            {
                Kind.Move => t.DOMove(new Vector3(i, 1f, 0f), duration),
                Kind.BlendableMove => t.DOBlendableMoveBy(new Vector3(1f, i % 3, 0f), duration),
                Kind.BlendableTurn => Turn(t, duration),
                Kind.LookAt => LookAt(t, duration),
                Kind.Shake => Shake(t, duration, i),
                _ => (i % 4) switch
                {
                    0 => t.DOMove(new Vector3(i, 1f, 0f), duration),
                    1 => Turn(t, duration),
                    2 => LookAt(t, duration),
                    _ => Shake(t, duration, i),
                },
            };
            tween.SetEase((Ease)(1 + i % 31)).SetLoops(-1, LoopType.Yoyo);
        }
        driver.RunFrames(5);
    }

    static Tween Turn(Transform t, float duration) => t.DOBlendableRotateBy(new Vector3(0f, 0f, 90f), duration, RotateMode.WorldAxisAdd);

    static Tween LookAt(Transform t, float duration) => t.DOLookAt(new Vector3(5f, 5f, 5f), duration);

    static Tween Shake(Transform t, float duration, int seed) => t.DOShakePosition(duration, 1f, random: new RandomGenerator(seed));

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark]
    public Vector3 Frame()
    {
        driver.Step();
        return transforms[^1].position;
    }
}
