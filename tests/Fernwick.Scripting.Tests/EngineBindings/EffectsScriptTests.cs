/*
 * Checks particle systems, trails, video players and the canvas particle graphic as scripts use
 * them. Most tests set up a component in Lua, step the world in frames of 0.25 s or simulate
 * directly, and then read counts and flags back. The step is exact in binary, so the times at
 * which things start and end can be worked out by hand.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class EffectsScriptTests
{
    [Fact]
    public void AScriptSetsUpABurstPlaysItAndCountsTheParticles()
    {
        using var s = new EngineScript();
        // The system is stopped and cleared before it is configured, so nothing emitted under the
        // default settings is counted. With the rate at 0, particles come from the two bursts
        // alone: 6 + 2 = 8. Settings written through main or ps.emission reach the system itself,
        // as the later reads through ps show.
        s.Run("""
            local go = SceneObject("Sparks")
            ps = go:AddComponent(ParticleSystem)
            go:AddComponent(ParticleSystemRenderer).sortingOrder = 4
            ps:Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear)
            local main = ps.main
            main.loop = false
            main.duration = 0.5
            main.startLifetimeMultiplier = 1
            main.startSize = MinMaxCurve(0.5, 1)
            main.startColor = MinMaxGradient(Color.red)
            main.simulationSpace = ParticleSystemSimulationSpace.World
            ps.emission.rateOverTimeMultiplier = 0
            ps.emission:SetBursts({ Burst(0, 6), Burst(0.2, 2) })
            ps.shape.shapeType = ParticleSystemShapeType.Circle
            ps.shape.radius = 2
            ps.randomSeed = 5
            ps:Play()
            """);
        // After 0.5 s both bursts, at 0 and 0.2, have fired and the duration is over. Emission has
        // ended, but the system still counts as playing because its particles live for 1 s.
        s.Driver.RunFrames(2, 0.25f);
        var results = s.Run("""
            return ps.particleCount, ps.isPlaying, ps.isEmitting, ps.emission.burstCount, ps.main.startSize.constantMin
            """);
        Assert.Equal(new object?[] { 8L, true, false, 2L, 0.5 }, results);
        // At 1.5 s even the particles born at 0.2 have passed their lifetime, so the count is 0
        // and the system has stopped.
        s.Driver.RunFrames(4, 0.25f);
        Assert.Equal(new object?[] { 0L, true }, s.Run("return ps.particleCount, ps.isStopped"));
    }

    [Fact]
    public void AScriptSimulatesPausesAndClears()
    {
        using var s = new EngineScript();
        // Simulate needs no frames and leaves the system paused. Clear removes the three particles
        // but does not rewind the time; comparing with 0.09 allows for 0.1 being inexact as a
        // float.
        var results = s.Run("""
            local ps = SceneObject("Puff"):AddComponent(ParticleSystem)
            ps.main.playOnAwake = false
            ps.emission:SetBursts({ Burst(0, 3) })
            ps:Simulate(0.1, true, true)
            local paused, count = ps.isPaused, ps.particleCount
            ps:Clear()
            return paused, count, ps.particleCount, ps.time > 0.09
            """);
        Assert.Equal(new object?[] { true, 3L, 0L, true }, results);
    }

    [Fact]
    public void AScriptClearsATrailAndSetsItsTime()
    {
        using var s = new EngineScript();
        s.Run("""
            trail = SceneObject("Comet"):AddComponent(TrailRenderer)
            trail.time = 2
            trail.startWidth = 0.5
            trail.endColor = Color(1, 1, 1, 0)
            """);
        s.Driver.RunFrames(1, 0.25f);
        // Clear empties the points but keeps the settings, so time is still 2. Reading index 0 of
        // the empty trail gives the zero vector and raises no error.
        var results = s.Run("""
            trail.transform.position = Vector3(3, 0, 0)
            trail:AddPosition(Vector3(1, 0, 0))
            local before = trail.positionCount
            trail:Clear()
            return before, trail.positionCount, trail.time, trail:GetPosition(0) == Vector3.zero
            """);
        Assert.Equal(new object?[] { 2L, 0L, 2.0, true }, results);
    }

    [Fact]
    public void AScriptPlaysAVideoAndHearsItsEnd()
    {
        using var s = new EngineScript();
        var frames = Enumerable.Range(0, 2).Select(i => new Texture(1, 1) { name = $"f{i}" }).ToArray();
        // Two frames at 4 a second give the length of 0.5 s checked below.
        s.VM.SetGlobal("clip", new VideoClip("intro", 1, 1, 4, 2, frames));
        s.Run("""
            local go = SceneObject("Video")
            player = go:AddComponent(VideoPlayer)
            player.playOnAwake = false
            player.renderMode = VideoRenderMode.APIOnly
            player.clip = clip
            ended = 0
            player.loopPointReached = function(source) ended = ended + 1; endedAt = source.frame end
            player:Play()
            """);
        // One second is twice the clip's length. The end is still reported once, at frame 1, the
        // last counting from zero, and the texture stays on f1.
        s.Driver.RunFrames(4, 0.25f);
        var results = s.Run("""
            return ended, endedAt, player.isPlaying, player.length, player.frameCount, player.texture.name
            """);
        Assert.Equal(new object?[] { 1L, 1L, false, 0.5, 2L, "f1" }, results);
    }

    [Fact]
    public void AScriptAddsTheCanvasParticleGraphicWithAScale()
    {
        using var s = new EngineScript();
        // The graphic is never given a particle system, so ui.particleSystem must find the one on
        // the same scene object.
        var results = s.Run("""
            local go = SceneObject("UIEffect")
            go.transform.localScale = Vector3(40, 40, 1)
            local ps = go:AddComponent(ParticleSystem)
            local ui = go:AddComponent(UIParticleSystem)
            ui.scale = go.transform.localScale.x
            return ui.scale, ui.particleSystem == ps, ui.raycastTarget
            """);
        Assert.Equal(new object?[] { 40.0, true, false }, results);
    }

    [Fact]
    public void ARangeSettingTakesARangeAndItsMultiplierAPlainNumber()
    {
        using var s = new EngineScript();
        // pcall keeps the failed assignment from ending the chunk. The value read afterwards is
        // still the default 5, so a rejected write changes nothing. The multiplier then replaces
        // the constant, giving 3 and not 3 * 5. The true passed to find turns off pattern
        // matching.
        var results = s.Run("""
            local ps = SceneObject("P"):AddComponent(ParticleSystem)
            local ok, err = pcall(function() ps.main.startLifetime = 2 end)
            local kept = ps.main.startLifetime.constant
            ps.main.startLifetimeMultiplier = 3
            return ok, err:find("MinMaxCurve expected", 1, true) ~= nil, kept, ps.main.startLifetime.constant
            """);
        Assert.Equal(new object?[] { false, true, 5.0, 3.0 }, results);
    }
}
