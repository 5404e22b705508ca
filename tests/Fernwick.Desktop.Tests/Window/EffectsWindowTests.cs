using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// Effects in a 320×240 window seen by an orthographic camera of size 5 (24 pixels a unit, the
/// origin at pixel (160, 120)), shot twice: a burst of particles leaving (-3, 0) along +x, advanced
/// by <see cref="ParticleSystem.Simulate"/> so its place does not depend on the real frame times,
/// and a trail behind an object moved along y = -2, both over a video on the camera's far plane
/// whose frame is chosen by seeking. The first shot has the particles 0.5 units out, the trail from
/// x 1 to 2 and the first video frame; the second has them 2 units out, the trail reaching x 4 and
/// the second frame. Above them a sprite moved by the clip player along y = 3.5 (its clip's time
/// set by hand: x −1.5 in the first shot, +1.5 in the second) and a one-bone skeleton along y = 1.5
/// (advanced by hand: x −2, then +2).
/// </summary>
public static class EffectsScene
{
    public const int Width = 320, Height = 240;

    public static readonly Color32 Background = new(20, 20, 40, 255);
    public static readonly Color32 Spark = new(255, 140, 0, 255), Ribbon = new(0, 200, 255, 255);
    public static readonly Color32 Sprite = new(230, 40, 200, 255), Bone = new(250, 230, 40, 255);

    const float SpriteY = 3.5f, BoneY = 1.5f;

    /// <summary>The colours of the video's two frames.</summary>
    public static readonly Color32 FirstFrame = new(90, 30, 30, 255), SecondFrame = new(30, 90, 40, 255);

    const float Emitter = -3f, Speed = 2f, TrailY = -2f;

    public static (int x, int y) Pixel(float worldX, float worldY) => ((int)MathF.Floor(160f + worldX * 24f), (int)MathF.Floor(120f + worldY * 24f));

    /// <summary>Where the burst is after <paramref name="seconds"/> of simulation (made at the end of the first step).</summary>
    static float SparkX(float seconds) => Emitter + Speed * (seconds - ParticleSystem.SimulationStep);

    public static (int x, int y, Color32 colour, string what)[] FirstProbes() =>
    [
        (4, 4, FirstFrame, "the first video frame behind everything"),
        (Width - 4, Height - 4, FirstFrame, "the video fills the view"),
        (Pixel(SparkX(0.25f), 0f).x, Pixel(0f, 0f).y, Spark, "the burst, half a unit out"),
        (Pixel(SparkX(1f), 0f).x, Pixel(0f, 0f).y, FirstFrame, "not yet where the burst goes"),
        (Pixel(1.5f, TrailY).x, Pixel(0f, TrailY).y, Ribbon, "the trail between its first two places"),
        (Pixel(3.5f, TrailY).x, Pixel(0f, TrailY).y, FirstFrame, "not yet where the trail goes"),
        (Pixel(1.5f, TrailY).x, Pixel(0f, TrailY + 0.5f).y, FirstFrame, "beside the trail"),
        (Pixel(-1.5f, SpriteY).x, Pixel(0f, SpriteY).y, Sprite, "the animated sprite a quarter of the way"),
        (Pixel(1.5f, SpriteY).x, Pixel(0f, SpriteY).y, FirstFrame, "not yet where the sprite goes"),
        (Pixel(-2f, BoneY).x, Pixel(0f, BoneY).y, Bone, "the skeleton in its first pose"),
        (Pixel(2f, BoneY).x, Pixel(0f, BoneY).y, FirstFrame, "not yet where the skeleton goes"),
    ];

    public static (int x, int y, Color32 colour, string what)[] SecondProbes() =>
    [
        (4, 4, SecondFrame, "the second video frame"),
        (Pixel(SparkX(0.25f), 0f).x, Pixel(0f, 0f).y, SecondFrame, "the burst has left its first place"),
        (Pixel(SparkX(1f), 0f).x, Pixel(0f, 0f).y, Spark, "the burst, two units out"),
        (Pixel(1.5f, TrailY).x, Pixel(0f, TrailY).y, Ribbon, "the trail still holds its first places"),
        (Pixel(3.5f, TrailY).x, Pixel(0f, TrailY).y, Ribbon, "the trail reaches the object's new place"),
        (Pixel(-1.5f, SpriteY).x, Pixel(0f, SpriteY).y, SecondFrame, "the sprite has moved on"),
        (Pixel(1.5f, SpriteY).x, Pixel(0f, SpriteY).y, Sprite, "the animated sprite three quarters of the way"),
        (Pixel(-2f, BoneY).x, Pixel(0f, BoneY).y, SecondFrame, "the skeleton has left its first pose"),
        (Pixel(2f, BoneY).x, Pixel(0f, BoneY).y, Bone, "the skeleton at the end of its animation"),
    ];

    /// <summary>Builds the scene, runs it to each shot and saves them: the first beside <paramref name="screenshot"/> as "-first.png".</summary>
    public static int Capture(string screenshot)
    {
        using var world = new World();
        DesktopSession session;
        try
        {
            session = DesktopSession.Open(world, Width, Height);
        }
        catch (Exception e) when (e is DisplayUnavailableException or DllNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (session)
        {
            session.HelpVisible = false;
            session.PauseWhenUnfocused = false;
            var (burst, trail, video) = Build();
            var (moving, skeleton) = BuildAnimated();

            moving.speed = 0f;
            moving.time = 0.25f;
            burst.Simulate(0.25f);
            trail.transform.position = new Vector3(1f, TrailY, 0f);
            session.Run(2);
            trail.transform.position = new Vector3(2f, TrailY, 0f);
            session.Run(4);
            if (!Save(session, FirstShot(screenshot))) return 1;

            burst.Simulate(0.75f, restart: false);
            video.frame = 1;
            moving.time = 0.75f;
            skeleton.Update(1f);
            trail.transform.position = new Vector3(4f, TrailY, 0f);
            session.Run(6);
            if (!Save(session, screenshot)) return 1;
            world.AppState.Quit(0);
            return 0;
        }
    }

    public static string FirstShot(string screenshot) => Path.Combine(Path.GetDirectoryName(screenshot)!, Path.GetFileNameWithoutExtension(screenshot) + "-first.png");

    static bool Save(DesktopSession session, string path)
    {
        var pixels = session.CaptureScreen(out var w, out var h);
        if (pixels is null)
        {
            Console.Error.WriteLine("No frame was drawn.");
            return false;
        }
        PngFile.Write(path, pixels, w, h);
        return true;
    }

    static (ParticleSystem burst, TrailRenderer trail, VideoPlayer video) Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;

        var emitter = new SceneObject("Burst");
        emitter.transform.position = new Vector3(Emitter, 0f, 0f);
        var burst = emitter.AddComponent<ParticleSystem>();
        burst.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        burst.main.playOnAwake = false;
        burst.main.startLifetime = 100f;
        burst.main.startSpeed = Speed;
        burst.main.startSize = 0.5f;
        burst.main.startColor = (Color)Spark;
        burst.emission.rateOverTime = 0f;
        burst.emission.SetBursts([new ParticleSystem.Burst(0f, 12f)]);
        // A circle of radius 0 over no arc: every particle leaves the centre along +x.
        burst.shape.shapeType = ParticleSystemShapeType.Circle;
        burst.shape.radius = 0f;
        burst.shape.arc = 0f;
        emitter.AddComponent<ParticleSystemRenderer>();

        var comet = new SceneObject("Comet");
        comet.transform.position = new Vector3(1f, TrailY, 0f);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.time = 100f;
        trail.startWidth = trail.endWidth = 0.5f;
        trail.startColor = trail.endColor = (Color)Ribbon;
        var screen = new SceneObject("Screen").AddComponent<VideoPlayer>();
        screen.renderMode = VideoRenderMode.CameraFarPlane;
        screen.targetCamera = camera;
        screen.clip = new VideoClip("two", 2, 2, 1, 2, [Solid("first", FirstFrame), Solid("second", SecondFrame)]);
        // Held still and moved by seeking, so the frame shown does not depend on frame times.
        screen.playbackSpeed = 0f;
        screen.Play();
        return (burst, trail, screen);
    }

    /// <summary>A sprite whose clip moves it from x −3 to +3 over a second (held by the caller), and a
    /// skeleton of one bone showing a one-unit square, its animation moving it from x −2 to +2.</summary>
    static (AnimationState moving, SkeletonAnimation skeleton) BuildAnimated()
    {
        var sprite = Engine.Sprite.Create(Solid("sprite", Sprite), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 2f)!;
        var mover = new SceneObject("Mover");
        mover.transform.position = new Vector3(-3f, SpriteY, 0f);
        mover.AddComponent<SpriteRenderer>().sprite = sprite;
        var clip = new AnimationClip { name = "move", wrapMode = WrapMode.ClampForever };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, -3f, 1f, 3f));
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0f, 1f, SpriteY));
        var player = mover.AddComponent<Engine.Animation>();
        player.AddClip(clip, "move");
        player.Play("move");

        var square = Engine.Sprite.Create(Solid("bone", Bone), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 2f)!;
        square.name = "square";
        var atlas = new SpriteAtlas("bones", [square]);
        // 24 texels a unit: the square is 24 texels wide, the bone starts 48 texels left and moves 96.
        const string json = """
            { "bones": [ { "name": "root", "y": 36 }, { "name": "arm", "parent": "root", "x": -48 } ],
              "slots": [ { "name": "arm", "bone": "arm", "attachment": "square" } ],
              "skins": { "default": { "arm": { "square": { "width": 24, "height": 24 } } } },
              "animations": { "slide": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 96, "y": 0 } ] } } } } }
            """;
        var rig = new SceneObject("Rig");
        var skeleton = rig.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = new SkeletonDataAsset("slider", json, atlas, 1f / 24f);
        skeleton.startingAnimation = "slide";
        // Advanced by hand only, so the pose does not depend on the real frame times.
        skeleton.freeze = true;
        return (player["move"]!, skeleton);
    }

    static Texture Solid(string name, Color32 colour)
    {
        var texture = new Texture(2, 2) { name = name };
        texture.SetPixels32([colour, colour, colour, colour]);
        return texture;
    }
}

/// <summary>One run of <see cref="EffectsScene"/>, shared by its tests.</summary>
public sealed class EffectsRun : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("fernwick-effects-").FullName;
    readonly Lazy<(ScreenshotRun first, ScreenshotRun second)> run;

    public EffectsRun() => run = new(() =>
    {
        var second = ScreenshotRun.Of(typeof(WindowTestHost).Assembly.Location, folder, WindowTestHost.EffectsVerb);
        var firstPath = EffectsScene.FirstShot(Path.Combine(folder, "shot.png"));
        var first = new ScreenshotRun
        {
            Result = second.Result,
            Image = File.Exists(firstPath) ? Texture.FromBytes(File.ReadAllBytes(firstPath), "first") : null,
        };
        return (first, second);
    });

    public ScreenshotRun First => run.Value.first;
    public ScreenshotRun Second => run.Value.second;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>Particles, trails, a clip-animated sprite and a skeleton move between frames in a real
/// window, where the scene puts them.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests(EffectsRun effects) : IClassFixture<EffectsRun>
{
    public static TheoryData<bool, int, int, int, int, int, string> Probes()
    {
        var data = new TheoryData<bool, int, int, int, int, int, string>();
        foreach (var (x, y, c, what) in EffectsScene.FirstProbes()) data.Add(true, x, y, c.r, c.g, c.b, what);
        foreach (var (x, y, c, what) in EffectsScene.SecondProbes()) data.Add(false, x, y, c.r, c.g, c.b, what);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void Each_shot_shows_the_burst_and_the_trail_where_they_are_at_its_frame(bool first, int x, int y, int r, int g, int b, string what)
    {
        var run = first ? effects.First : effects.Second;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{(first ? "first" : "second")} shot, {what}: {mismatch}");
    }

    [WindowFact]
    public void Nothing_goes_wrong_while_drawing_effects()
    {
        var run = effects.Second;
        var problems = run.Result.Error.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
        Assert.True(!problems.Any(), run.Describe());
    }
}
