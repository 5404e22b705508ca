/*
 * Measures the bytes allocated on the current thread while many looping property tweens run, and
 * requires a window of frames with none. Tweens are created and warmed up before the first
 * reading, so their set-up cost is not counted. A final count of active tweens shows that the
 * measured frames had work to do.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class PropertyTweenAllocationTests
{
    [Fact]
    public void Running_property_tweens_allocate_nothing_per_frame()
    {
        using var w = new TweenWorld();
        var material = new Material(Shader.Find("Sprites/Default")!);
        var running = 0;
        for (var i = 0; i < 100; i++)
        {
            var t = new SceneObject("o" + i).transform;
            var rect = new SceneObject("r" + i).AddComponent<RectTransform>();
            // The remainders spread the loop types and, further down, the rotate modes over the
            // hundred objects.
            var loop = (LoopType)(i % 3);
            Tween[] tweens =
            [
                t.DOMove(new Vector3(i, 1f, 2f), 0.5f),
                t.DOLocalMoveZ(3f, 0.25f, snapping: true),
                t.DOBlendableMoveBy(Vector3.one, 0.375f),
                t.DOBlendableRotateBy(new Vector3(0f, 0f, 90f), 0.5f, (RotateMode)(i % 4)),
                t.DOBlendableScaleBy(Vector3.one, 0.25f),
                t.DOLookAt(new Vector3(5f, 5f, 5f), 0.5f, AxisConstraint.Y),
                t.DOShakePosition(0.5f, 1f, random: new RandomGenerator(i)),
                rect.DOAnchorPos(new Vector2(i, i), 0.5f),
            ];
            // Without endless loops the longest of these would be over after 32 frames, well
            // inside the warm-up.
            foreach (var tween in tweens) tween.SetLoops(-1, loop);
            running += tweens.Length;
        }
        material.DOFade(0f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        running++;
        // Warm up first (the runtime's tiered compilation may allocate early on), then one clean
        // window of frames must exist.
        w.Frames(100);
        // Starting at the maximum lets the loop begin; it stops at the first window that reads
        // zero, or after three.
        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(running, w.Runner.ActiveCount);
    }
}
