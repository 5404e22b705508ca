namespace Fernwick.Engine.Tests.Effects;

public class EffectCopyTests
{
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
        Assert.NotSame(original.sharedMaterial, copy.sharedMaterial);
        EngineObject.DestroyImmediate(original.sceneObject);
        Assert.True(copy.sharedMaterial.IsAlive);
    }
}
