/*
 * Checks that effects built from something else, a living object or a JSON template, get complete
 * settings of their own. The copy tests instantiate an object, then change or destroy one side and
 * look at the other. The template test parses a document, instantiates it and runs one frame to
 * see the settings at work.
 */
namespace Fernwick.Engine.Tests.Effects;

public class EffectCopyTests
{
    /// <summary>
    /// Settings are copied but living particles are not. The test then writes to the copy and reads
    /// the original, which would show a settings object or burst array shared by both.
    /// </summary>
    [Fact]
    public void A_copied_system_has_settings_of_its_own_and_starts_without_particles()
    {
        using var scene = new EffectScene();
        var original = EffectScene.Quiet();
        original.main.duration = 2f;
        original.emission.SetBursts([new ParticleSystem.Burst(0.5f, 3f)]);
        original.colorOverLifetime.enabled = true;
        original.Emit(4);

        var copy = EngineObject.Instantiate(original.sceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(2f, copy.main.duration);
        Assert.Equal(0.5f, copy.emission.GetBurst(0).time);
        Assert.True(copy.colorOverLifetime.enabled);
        // Quiet gives the original a fixed seed, and the copy must not fall back to automatic
        // seeding.
        Assert.False(copy.useAutoRandomSeed);
        Assert.Equal(0, copy.particleCount);
        copy.main.duration = 9f;
        copy.emission.SetBurst(0, new ParticleSystem.Burst(0.1f, 1f));
        Assert.Equal(2f, original.main.duration);
        Assert.Equal(0.5f, original.emission.GetBurst(0).time);
    }

    [Fact]
    public void A_copied_video_player_keeps_its_picture_when_the_original_goes()
    {
        using var scene = new EffectScene();
        var original = new SceneObject("Video").AddComponent<VideoPlayer>();
        original.isLooping = true;
        original.renderMode = VideoRenderMode.CameraNearPlane;
        var copy = EngineObject.Instantiate(original.sceneObject).GetComponent<VideoPlayer>()!;
        Assert.True(copy.isLooping);
        Assert.Equal(VideoRenderMode.CameraNearPlane, copy.renderMode);
        // Each player needs a material of its own, because the original's destruction must not
        // take the copy's picture with it.
        Assert.NotSame(original.sharedMaterial, copy.sharedMaterial);
        // Destroys at once, so the next line can check the copy without running a frame.
        EngineObject.DestroyImmediate(original.sceneObject);
        Assert.True(copy.sharedMaterial.IsAlive);
    }
}

/// <summary>
/// Builds an effect from text alone. The fields are named as they are stored (m_Main, m_Emission,
/// m_Shape) and are then read back through the public properties.
/// </summary>
public class EffectTemplateTests
{
    [Fact]
    public void A_template_sets_up_an_effect_through_its_stored_settings()
    {
        using var scene = new EffectScene();
        // Curve values come in two forms: an object with a mode, as in startLifetime, or a
        // one-element array for a constant, so "count": [5] means five particles.
        const string json = """
            { "name": "Sparks", "components": [
              { "type": "ParticleSystem", "fields": {
                "m_Main": { "duration": 1, "loop": false, "playOnAwake": true, "startLifetime": { "mode": "TwoConstants", "constantMin": 1, "constantMax": 2 },
                            "startSpeed": [0], "maxParticles": 8 },
                "m_Emission": { "rateOverTime": [0], "bursts": [ { "time": 0, "count": [5], "cycleCount": 1, "repeatInterval": 0.01, "probability": 1 } ] },
                "m_Shape": { "enabled": false } } },
              { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 3 } },
              { "type": "TrailRenderer", "fields": { "time": 0.5, "startWidth": 0.2 } } ] }
            """;
        var o = Template.Parse(json, "prefabs/Sparks.json").Instantiate();
        var ps = o.GetComponent<ParticleSystem>()!;
        Assert.Equal((1f, false, 8), (ps.main.duration, ps.main.loop, ps.main.maxParticles));
        Assert.Equal((1f, 2f), (ps.main.startLifetime.constantMin, ps.main.startLifetime.constantMax));
        // Settings the document leaves out keep their defaults.
        Assert.Equal((1f, 1f, 25f), (ps.main.startSize.constant, ps.shape.radius, ps.shape.angle));
        // playOnAwake takes effect during Instantiate; no frame has run yet.
        Assert.True(ps.isPlaying);
        scene.Run(1, 0.1f);
        // The burst at time 0 gives 5 and the rate of 0 adds none. The frame lasts 0.1 s against a
        // shortest lifetime of 1 s, so none has died, and the limit of 8 is not reached.
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(3, o.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        Assert.Equal((0.5f, 0.2f), (o.GetComponent<TrailRenderer>()!.time, o.GetComponent<TrailRenderer>()!.startWidth));
    }
}
