namespace Fernwick.Engine.Tests.Effects;

/// <summary>A headless world with a screen, an orthographic camera on demand and quiet particle systems.</summary>
sealed class EffectScene : IDisposable
{
    public EffectScene(int screenWidth = 200, int screenHeight = 100)
    {
        Driver = new HeadlessDriver();
        World.ScreenState.SetSize(screenWidth, screenHeight);
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;

    public DrawList Build() => DrawListBuilder.For(World).Build();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Run(int frames, float seconds) => Driver.RunFrames(frames, seconds);

    public Camera Ortho(Vector3 position, float size = 5f, string name = "Camera")
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.transform.position = position;
        return camera;
    }

    /// <summary>
    /// A stopped system that emits nothing by itself: no rate, no shape (particles start at the
    /// emitter and move along +z), a fixed seed, not played on awake, speed 1, lifetime 1.
    /// </summary>
    public static ParticleSystem Quiet(string name = "Effect", SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent.transform, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 1f;
        ps.main.startSpeed = 1f;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        ps.randomSeed = 7;
        return ps;
    }

    public static ParticleSystem.Particle[] Particles(ParticleSystem ps)
    {
        var into = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(into);
        return into;
    }

    public void Dispose() => Driver.Dispose();
}
