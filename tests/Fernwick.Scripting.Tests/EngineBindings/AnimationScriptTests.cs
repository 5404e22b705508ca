/*
 * Checks that Lua scripts can build and evaluate curves and gradients, play clips through
 * Animation, and control an Animator. The scripts do the work and return values, which C# then
 * compares. Lua integers come back as long and other numbers as double, so the engine's float
 * results are cast to double and compared to five decimals. Lua globals outlive a chunk, which
 * lets a later Run or Eval go on with the same objects after frames have passed.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class AnimationScriptTests
{
    [Fact]
    public void A_script_builds_curves_and_gradients_and_evaluates_them()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local curve = AnimationCurve(Keyframe(0, 0, 0, 2), Keyframe(2, 1, 0, 0))
            curve.postWrapMode = WrapMode.Loop
            local ease = AnimationCurve.EaseInOut(0, 0, 1, 1)
            local index = ease:AddKey(0.5, 0.8)
            local g = Gradient()
            g:SetKeys({ GradientColorKey(Color.red, 0), GradientColorKey(Color.blue, 1) },
                      { GradientAlphaKey(1, 0), GradientAlphaKey(0, 1) })
            local mid = g:Evaluate(0.5)
            return curve:Evaluate(0.5), curve:Evaluate(2.5), curve.length, index, ease[1].value, mid.r, mid.b, mid.a
            """);
        // Worked out as a cubic Hermite over two seconds: at t = 0.25 the start tangent gives 2 *
        // 2 * 0.140625 = 0.5625 and the end value gives 0.15625, together 0.71875. Time 2.5 loops
        // back to 0.5 and must give the same.
        Assert.Equal(0.71875, (double)results[0]!, 5);
        Assert.Equal(0.71875, (double)results[1]!, 5);
        Assert.Equal(2L, results[2]);
        // The new key at 0.5 falls between those at 0 and 1, so AddKey returns index 1. Keys count
        // from zero in scripts too, so ease[1] is that new key.
        Assert.Equal(1L, results[3]);
        Assert.Equal(0.8, (double)results[4]!, 5);
        Assert.Equal(0.5, (double)results[5]!, 5);
        Assert.Equal(0.5, (double)results[6]!, 5);
        Assert.Equal(0.5, (double)results[7]!, 5);
    }

    [Fact]
    public void A_script_adds_a_clip_plays_it_by_name_and_jumps_its_state()
    {
        using var s = new EngineScript();
        // playAutomatically is turned off so that the explicit Play, whose result is kept in
        // played, is what starts the clip. box, anim and state are globals because the later
        // chunks need them.
        s.Run("""
            local clip = AnimationClip()
            clip.name = "slide"
            clip.wrapMode = WrapMode.Loop
            clip:SetCurve("", Transform, "localPosition.x", AnimationCurve.Linear(0, 0, 1, 4))
            box = SceneObject("Box")
            anim = box:AddComponent(Animation)
            anim.playAutomatically = false
            anim:AddClip(clip, "slide")
            played = anim:Play("slide")
            state = anim["slide"]
            """);
        s.Driver.RunFrames(16);
        // The curve moves x by 4 a second, so the 1.0 read into before means that the clip has
        // reached 0.25 s. Setting speed to 0 holds the state at the new time, yet isPlaying stays
        // true.
        var results = s.Run("""
            local before = box.transform.localPosition.x
            state.normalizedTime = 0.5
            state.speed = 0
            return played, anim.isPlaying, anim:IsPlaying("slide"), before, state.length, state.name, state.clip.name
            """);
        // The jump shows in the transform only after this step: half of the one-second clip gives
        // x = 2.
        s.Driver.Step();
        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(1.0, (double)results[3]!, 5);
        Assert.Equal(1.0, (double)results[4]!, 5);
        Assert.Equal("slide", results[5]);
        Assert.Equal("slide", results[6]);
        Assert.Equal(2.0, (double)s.Eval("return box.transform.localPosition.x")!, 5);
        Assert.Equal(false, s.Eval("anim:Stop() return anim.isPlaying"));
    }

    [Fact]
    public void A_script_drives_the_state_machine_and_reads_its_state()
    {
        using var s = new EngineScript();
        var clip = new AnimationClip { name = "open" };
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var go = new SceneObject("Loading");
        // The first state has no clip, so animationClips holds a single entry. The second runs at
        // speed 2, which info.speed reports while the clip's own length stays 1.
        go.AddComponent<Animator>().runtimeAnimatorController =
            new RuntimeAnimatorController("ui", new AnimatorState("eff_loading_1", null), new AnimatorState("eff_loading_2", clip, 2f));
        s.VM.SetGlobal("go", go);
        // No frame is run in this test, so Update(0) is what applies the pose, without moving time
        // on: normalized time 0.5 of a 0 to 1 curve gives scale 0.5. clips is a .NET array, hence
        // Length and an index from zero.
        var results = s.Run("""
            local animator = go:GetComponent(Animator)
            animator:Play("eff_loading_2", 0, 0.5)
            animator:Update(0)
            local info = animator:GetCurrentAnimatorStateInfo(0)
            local clips = animator.runtimeAnimatorController.animationClips
            animator.enabled = false
            return go.transform.localScale.x, info:IsName("eff_loading_2"), info.normalizedTime, info.speed,
                   info.shortNameHash == Animator.StringToHash("eff_loading_2"), clips.Length, clips[0].length, animator.enabled
            """);
        Assert.Equal(0.5, (double)results[0]!, 5);
        Assert.Equal(true, results[1]);
        Assert.Equal(0.5, (double)results[2]!, 5);
        Assert.Equal(2.0, (double)results[3]!, 5);
        Assert.Equal(true, results[4]);
        Assert.Equal(1L, results[5]);
        Assert.Equal(1.0, (double)results[6]!, 5);
        Assert.Equal(false, results[7]);
    }
}
