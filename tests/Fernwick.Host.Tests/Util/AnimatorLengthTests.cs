/*
 * Checks that Util.GetAnimatorLen divides the length of the controller's first clip by the speed
 * of the state now playing, both from C# and from Lua. Where an object, animator, controller or
 * clip is missing, the answer is 0 rather than an exception. The driver field keeps a headless
 * engine running for the scene objects of each test.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class AnimatorLengthTests : IDisposable
{
    readonly HeadlessDriver driver = new();

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// The curve's last key sits at the given length in seconds, and that is what gives the clip
    /// its length.
    /// </summary>
    static AnimationClip Clip(float length)
    {
        var clip = new AnimationClip { name = "c" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return clip;
    }

    [Fact]
    public void The_first_clip_over_the_current_state_speed()
    {
        var go = new SceneObject("Panel");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController("c",
            new AnimatorState("open", Clip(1f), speed: 2f), new AnimatorState("slow", Clip(3f), speed: 0.5f));
        Assert.Equal(0.5f, Util.GetAnimatorLen(go));
        Assert.Equal(0.5f, Util.GetAnimatorLen(go.transform));
        animator.Play("slow");                                         // still the first clip, now over 0.5
        // 1 / 0.5 = 2; measuring the clip of the "slow" state itself would give 3 / 0.5 = 6.
        Assert.Equal(2f, Util.GetAnimatorLen(go));
    }

    [Fact]
    public void Scripts_measure_by_object_or_transform()
    {
        using var host = new HostHarness();
        host.Boot();
        var go = new SceneObject("Loading");
        go.AddComponent<Animator>().runtimeAnimatorController = new RuntimeAnimatorController("c", new AnimatorState("open", Clip(1.5f), speed: 3f));
        host.VM.SetGlobal("go", go);
        var results = host.VM.DoString("return Util.GetAnimatorLen(go), Util.GetAnimatorLen(go.transform), Util.GetAnimatorLen(nil)", "len.lua");
        // 1.5 / 3 = 0.5, which is exact in binary, so the doubles from Lua compare without a
        // tolerance.
        Assert.Equal(new object?[] { 0.5, 0.5, 0.0 }, results);
    }

    [Fact]
    public void Nothing_to_measure_gives_zero()
    {
        var bare = new SceneObject("Bare");
        var noController = new SceneObject("NoController", typeof(Animator));
        var noClips = new SceneObject("NoClips");
        // Here the controller exists but its one state has no clip, so the clip list is empty.
        noClips.AddComponent<Animator>().runtimeAnimatorController = new RuntimeAnimatorController("empty", new AnimatorState("idle", null));
        Assert.Equal(0f, Util.GetAnimatorLen((SceneObject?)null));
        Assert.Equal(0f, Util.GetAnimatorLen((Transform?)null));
        Assert.Equal(0f, Util.GetAnimatorLen(bare));
        Assert.Equal(0f, Util.GetAnimatorLen(noController));
        Assert.Equal(0f, Util.GetAnimatorLen(noClips));
    }
}
