namespace Fernwick.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void A_thousand_running_tweens_and_sequences_allocate_nothing_per_frame()
    {
        using var w = new TweenWorld();
        var values = new float[1000];
        var holders = new Vector3[100];
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            Tween.To(() => values[k], v => values[k] = v, 1f, 0.5f + i % 7 * 0.125f)
                .SetEase((Ease)(1 + i % 31)).SetLoops(-1, (LoopType)(i % 3));
        }
        for (var i = 0; i < holders.Length; i++)
        {
            var k = i;
            new Sequence()
                .Append(Tween.To(() => holders[k], v => holders[k] = v, Vector3.one, 0.25f))
                .AppendCallback(() => { })
                .Append(Tween.To(() => holders[k], v => holders[k] = v, Vector3.zero, 0.25f))
                .SetLoops(-1, LoopType.Yoyo);
        }
        w.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1100, w.Runner.ActiveCount);
    }
}
