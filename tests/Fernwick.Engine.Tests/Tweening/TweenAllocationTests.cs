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
        // The runtime's own warm-up (tiered compilation swapping in optimised code) can allocate a
        // little on this thread early on: warm up, then one clean window of frames must exist.
        w.Frames(100);
        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(1100, w.Runner.ActiveCount);
    }
}
