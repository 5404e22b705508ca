using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One engine frame with 10,000 running float tweens (looping forever, so the set stays the same),
/// with the named ease kinds spread over them; <see cref="InSequences"/> puts them into 1,000
/// sequences of ten appended tweens instead. The frame's allocation should be 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBench
{
    const int Tweens = 10_000;

    HeadlessDriver driver = null!;
    float[] values = null!;

    [Params(false, true)]
    public bool InSequences;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        values = new float[Tweens];
        Sequence? sequence = null;
        for (var i = 0; i < Tweens; i++)
        {
            var k = i;
            var tween = Tween.To(() => values[k], v => values[k] = v, 1f, 0.5f + i % 8 * 0.25f)
                .SetEase((Ease)(1 + i % 31));
            if (!InSequences)
            {
                tween.SetLoops(-1, LoopType.Yoyo);
                continue;
            }
            if (i % 10 == 0) sequence = new Sequence().SetLoops(-1, LoopType.Restart);
            sequence!.Append(tween);
        }
        driver.RunFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark]
    public float Frame()
    {
        driver.Step();
        return values[Tweens - 1];
    }
}
