/*
 * Checks a player that shows the frames of a clip by the clock, on its own, into a texture or over
 * a camera. Clip makes four one-colour textures at 4 frames per second, so a 0.25 s Run is worth
 * one frame, and Player puts a clip on a fresh object. The tests then play, pause, stop or seek
 * and compare frame, time, texture and events. The camera test builds its own player and reads the
 * batches of the drawn scene instead.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.Effects;

public class VideoPlayerTests
{
    static readonly Color32[] FrameColours = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255)];

    /// <summary>Four frames of one colour each (red, green, blue, yellow) at 4 frames per second: one second.</summary>
    static VideoClip Clip(int side = 2) =>
        new("clip", side, side, 4, FrameColours.Length, FrameColours.Select((c, i) => RenderScene.Solid($"frame{i}", c, side, side)).ToArray());

    static VideoPlayer Player(VideoClip? clip, bool playOnAwake = false)
    {
        var o = new SceneObject("Video");
        // The object is off while the component is set up, so playOnAwake and the clip are already
        // in place when SetActive(true) enables the player. APIOnly needs neither a target texture
        // nor a camera.
        o.SetActive(false);
        var player = o.AddComponent<VideoPlayer>();
        player.playOnAwake = playOnAwake;
        player.clip = clip;
        player.renderMode = VideoRenderMode.APIOnly;
        o.SetActive(true);
        return player;
    }

    [Fact]
    public void Frames_follow_the_clock_from_the_frame_after_play_and_the_end_stops_on_the_last_frame()
    {
        using var scene = new EffectScene();
        var player = Player(Clip());
        var ends = 0;
        player.loopPointReached += _ => ends++;
        Assert.Equal(1.0, player.length);
        Assert.Equal(4UL, player.frameCount);
        Assert.Null(player.texture);

        player.Play();
        Assert.Equal(0, player.frame);
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // The first frame after Play only shows frame 0; the clock moves from the second on.
            // So the fifth reaches 1 s, where the player stops on frame 3, and the sixth must
            // change nothing and raise no second event.
            scene.Run(1, 0.25f);
            seen.Add($"{player.frame}:{player.texture?.name}:{player.isPlaying}");
        }
        Assert.Equal(["0:frame0:True", "1:frame1:True", "2:frame2:True", "3:frame3:True", "3:frame3:False", "3:frame3:False"], seen);
        Assert.Equal(1, ends);
        Assert.Equal(1.0, player.time);
    }

    [Fact]
    public void A_looping_player_starts_over_and_reports_each_time_round()
    {
        using var scene = new EffectScene();
        var player = Player(Clip());
        player.isLooping = true;
        var ends = new List<long>();
        player.loopPointReached += p => ends.Add(p.frame);
        player.Play();
        scene.Run(1 + 10, 0.25f); // two and a half times round
        // The first frame does not move the clock and the other ten add 2.5 s: two wraps, then 0.5
        // s times 4 = frame 2. The handler reads frame 0, so the wrap is done before the event is
        // raised.
        Assert.Equal([0L, 0L], ends);
        Assert.True(player.isPlaying);
        Assert.Equal(2, player.frame);
    }

    [Fact]
    public void Pause_holds_the_frame_stop_goes_back_to_the_start_and_seeking_shows_the_frame_at_once()
    {
        using var scene = new EffectScene();
        var player = Player(Clip());
        player.Play();
        scene.Run(3, 0.25f);
        player.Pause();
        Assert.True(player.isPaused);
        scene.Run(3, 0.25f);
        Assert.Equal(2, player.frame);
        player.Play();
        // Three frames after the first Play gave only frame 2, but resuming has no such waiting
        // frame: a single one leads straight to 3.
        scene.Run(1, 0.25f);
        Assert.Equal(3, player.frame);

        // Seeking needs no Run: time becomes 1 / 4 = 0.25 s and the texture follows at once. A
        // time past the end is held to the clip's length of 1 s.
        player.frame = 1;
        Assert.Equal((0.25, "frame1"), (player.time, player.texture?.name));
        player.time = 99;
        Assert.Equal(1.0, player.time);

        player.Stop();
        Assert.Equal((false, 0.0, -1L), (player.isPlaying, player.time, player.frame));
        Assert.Null(player.texture);
    }

    [Fact]
    public void Prepare_completes_in_the_next_frame_and_playing_without_a_clip_only_warns()
    {
        using var scene = new EffectScene();
        using var log = Log.Capture();
        var empty = Player(null);
        empty.Play();
        Assert.False(empty.isPlaying);
        Assert.True(log.Contains(LogLevel.Warning, "no clip to play"));

        var player = Player(Clip());
        var events = new List<string>();
        player.prepareCompleted += _ => events.Add("prepared");
        player.started += _ => events.Add("started");
        player.Prepare();
        // isPrepared is true at once, but the event waits for the next frame, so a handler added
        // right after Prepare would still be called.
        Assert.True(player.isPrepared);
        Assert.Empty(events);
        scene.Run(1, 0.25f);
        Assert.Equal(["prepared"], events);
        player.Play();
        scene.Run(1, 0.25f);
        Assert.Equal(["prepared", "started"], events);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_is_enabled_with_a_clip()
    {
        using var scene = new EffectScene();
        var player = Player(Clip(), playOnAwake: true);
        Assert.True(player.isPlaying);
        player.sceneObject.SetActive(false);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Into_a_texture_each_new_frame_is_copied_scaled_to_the_target_so_a_raw_image_shows_it()
    {
        using var scene = new EffectScene();
        var player = Player(Clip(side: 2));
        var target = new Texture(4, 4) { name = "screen" };
        player.renderMode = VideoRenderMode.RenderTexture;
        player.targetTexture = target;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var raw = new SceneObject("Raw").AddComponent<RawImage>();
        raw.transform.SetParent(canvas.transform, false);
        raw.texture = player.targetTexture;

        player.Play();
        // Play itself copies frame 0, stretched from 2 by 2 to the 4 by 4 target, before any frame
        // runs.
        Assert.All(target.GetPixels32(), c => Assert.Equal(FrameColours[0], c));
        var version = target.Version;
        scene.Run(2, 0.25f);
        Assert.All(target.GetPixels32(), c => Assert.Equal(FrameColours[1], c));
        // The target stays the same object, so a growing Version is what shows that its pixels
        // have changed.
        Assert.True(target.Version > version);
        Assert.Same(target, raw.mainTexture);
    }

    [Theory]
    [InlineData(VideoRenderMode.CameraFarPlane, new[] { "frame0", "sprite" })]
    [InlineData(VideoRenderMode.CameraNearPlane, new[] { "sprite", "frame0" })]
    public void Over_a_camera_the_picture_fills_its_view_behind_or_before_the_rest_and_only_in_that_camera(VideoRenderMode mode, string[] order)
    {
        using var scene = new RenderScene(200, 100);
        var target = scene.Ortho(new Vector3(0f, 0f, -10f), size: 5f, name: "Target");
        scene.Ortho(new Vector3(0f, 0f, -10f), size: 5f, name: "Other", depth: 1f);
        var sprite = scene.Tagged("sprite", Vector3.zero);
        // A high order puts the sprite late in the drawing, so the near-plane picture has to come
        // after even that.
        sprite.sortingOrder = 100;
        var o = new SceneObject("Video");
        var player = o.AddComponent<VideoPlayer>();
        player.renderMode = mode;
        player.targetCamera = target;
        player.targetCameraAlpha = 0.5f;
        player.clip = Clip();
        player.Play();

        var list = scene.Build();
        Assert.Equal(order, RenderScene.BatchTextures(list, 0));
        // Pass 1 belongs to the camera of depth 1, which is not the player's target, so it draws
        // the sprite alone.
        Assert.Equal(["sprite"], RenderScene.BatchTextures(list, 1));
        var pictureBatch = list.BatchesOf(list.passes[0])[Array.IndexOf(order, "frame0")];
        var quad = RenderScene.BatchVertices(list, pictureBatch);
        // The view of a size-5 orthographic camera on a 2:1 screen.
        Assert.Equal((-10f, -5f, 10f, 5f), (quad.Min(v => v.position.x), quad.Min(v => v.position.y), quad.Max(v => v.position.x), quad.Max(v => v.position.y)));
        // 0.5 times 255 is 127.5, rounded to 128.
        Assert.Equal(128, quad[0].color.a);

        player.Stop();
        Assert.Equal(["sprite"], RenderScene.BatchTextures(scene.Build(), 0));
    }
}
