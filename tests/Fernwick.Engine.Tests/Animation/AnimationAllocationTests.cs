/*
 * Plays a looping clip through an Animator and a ping-pong clip through an Animation player on 200
 * objects, then measures what the running frames allocate. The curves drive transforms, a renderer
 * colour and component fields, so several kinds of binding are exercised at once. The first 100
 * frames serve as warm-up and end with a check that the curves really drive the fields; only the
 * later frames are measured.
 */
namespace Fernwick.Engine.Tests.Animation;

public class AnimationAllocationTests
{
    [Fact]
    public void Hundreds_of_playing_machines_and_players_allocate_nothing_per_frame()
    {
        using var driver = new HeadlessDriver();
        var move = new AnimationClip { name = "move", wrapMode = WrapMode.Loop };
        move.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        move.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.EaseInOut(0f, 0f, 1f, 2f));
        move.SetCurve("", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        move.SetCurve("", typeof(SpriteRenderer), "m_Color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        move.SetCurve("", typeof(CurveHolder), "count", AnimationCurve.Linear(0f, 0f, 1f, 9f));
        move.SetCurve("", typeof(CurveHolder), "m_Hidden", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        move.AddEvent(new AnimationEvent(0.5f, "Bare"));
        var pulse = new AnimationClip { name = "pulse", wrapMode = WrapMode.PingPong };
        pulse.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 1f, 0.5f, 2f));
        var controller = new RuntimeAnimatorController("c", new AnimatorState("move", move));
        var holders = new List<CurveHolder>();
        for (var i = 0; i < 200; i++)
        {
            var go = new SceneObject("o" + i, typeof(SpriteRenderer), typeof(CurveHolder));
            go.AddComponent<Animator>().runtimeAnimatorController = controller;
            go.AddComponent<Fernwick.Engine.Animation>().clip = pulse;
            holders.Add(go.GetComponent<CurveHolder>()!);
        }
        driver.RunFrames(100);
        // At 1/64 s a frame, 100 frames are 1.5625 s; the loop leaves 0.5625, and the 0 to 4 curve
        // gives 2.25.
        Assert.Equal(4f * (100 * HeadlessDriver.DefaultFrameTime % 1f), holders[0].Hidden, 3);   // private fields are driven too
        // Starting at the maximum lets the loop run at least once. One window without allocation
        // is enough, so a one-off allocation by the runtime is tolerated, while a per-frame one
        // shows up in every window and fails.
        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.RunFrames(20);   // frames 100..140 pass no event (they fire at 1.5 s and 2.5 s)
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
