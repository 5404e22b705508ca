/*
 * Checks how an AudioSource keeps its own clock and state as frames run, and what it tells an
 * attached audio backend. Scene wraps a HeadlessDriver that steps frames of fixed length, so a
 * test starts a source, runs a number of frames and compares time and isPlaying. Most checks need
 * no backend, because the source advances its time itself. The last test attaches RecordingBackend
 * and compares the whole journal of calls.
 */
namespace Fernwick.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// A power of two, so times add up exactly in a float and can be compared without a tolerance:
    /// 8 frames are 0.25 s.
    /// </summary>
    const float Frame = 1f / 32f;

    /// <summary>A clip of <paramref name="seconds"/> seconds of silence at 1024 frames a second.</summary>
    static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 1024)], 1, 1024);

    /// <summary>
    /// Owns the driver, and must be disposed at the end of each test to end its world.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly HeadlessDriver Driver = new();

        /// <summary>A source with a clip that does not start by itself.</summary>
        public AudioSource Source(AudioClip? clip = null)
        {
            var o = new SceneObject("Speaker");
            // The object stays inactive during setup because activation is what triggers
            // playOnAwake; on an active object the flag could be cleared too late.
            o.SetActive(false);
            var source = o.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = clip ?? Clip(1f);
            o.SetActive(true);
            return source;
        }

        public void Frames(int n) => Driver.RunFrames(n, Frame);

        public void Dispose() => Driver.Dispose();
    }

    /// <summary>Journals every backend call.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = [];
        /// <summary>
        /// Counted apart from the journal, since one entry per frame would bury the calls whose
        /// order matters.
        /// </summary>
        public int updates;

        public void Play(AudioSource source, float fromTime) => calls.Add($"Play {fromTime}");
        public void Pause(AudioSource source) => calls.Add("Pause");
        public void Resume(AudioSource source) => calls.Add("Resume");
        public void Stop(AudioSource source) => calls.Add("Stop");
        public void Seek(AudioSource source, float time) => calls.Add($"Seek {time}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => calls.Add($"OneShot {clip.name} {volumeScale}");
        public void Update(AudioSource source) => updates++;
        public void Release(AudioSource source) => calls.Add("Release");
    }

    /// <summary>
    /// Time moves by frames / 32 x pitch on a clip of one second: 16 frames at pitch 0.5 give 0.25.
    /// Without loop, passing either end stops the source and sets time to 0; with loop, 8 frames at
    /// pitch -1 give -0.25, which wraps to 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 16, 0.5f, true)]
    [InlineData(2f, false, 16, 0f, false)] // reached the end: stopped, back at 0
    [InlineData(0.5f, false, 16, 0.25f, true)]
    [InlineData(2f, true, 20, 0.25f, true)] // 1.25 s wraps to 0.25
    [InlineData(-1f, true, 8, 0.75f, true)] // backwards from 0 wraps to the end
    [InlineData(-1f, false, 8, 0f, false)]
    public void Time_advances_by_frame_time_times_pitch(float pitch, bool loop, int frames, float time, bool playing)
    {
        using var scene = new Scene();
        var source = scene.Source();
        source.pitch = pitch;
        source.loop = loop;
        source.Play();
        scene.Frames(frames);
        Assert.Equal(time, source.time, 5);
        Assert.Equal(playing, source.isPlaying);
    }

    /// <summary>Starts its source from inside a frame, before the source's own update runs.</summary>
    sealed class Starter : Behaviour
    {
        public AudioSource? source;
        protected override void Update()
        {
            source?.Play();
            // Cleared so that later frames do not call Play again, which would rewind the source.
            source = null;
        }
    }

    [Fact]
    public void The_frame_a_source_starts_in_does_not_count()
    {
        using var scene = new Scene();
        var starter = new SceneObject("Starter").AddComponent<Starter>();
        var source = scene.Source();
        scene.Frames(1);
        // Handed over after a first frame, so Play runs inside the second one. That frame leaves
        // time at 0, and the next two bring it to 2/32 = 0.0625.
        starter.source = source;
        scene.Frames(1);
        Assert.Equal((0f, true), (source.time, source.isPlaying));
        scene.Frames(2);
        Assert.Equal(2 * Frame, source.time);
    }

    [Fact]
    public void Pause_holds_time_stop_rewinds_and_play_restarts()
    {
        using var scene = new Scene();
        var source = scene.Source();
        source.Play();
        scene.Frames(8);
        Assert.Equal(0.25f, source.time);
        source.Pause();
        Assert.False(source.isPlaying);
        scene.Frames(10);
        Assert.Equal(0.25f, source.time);
        source.UnPause();
        scene.Frames(8);
        Assert.Equal(0.5f, source.time);
        source.Play(); // while playing: from the start
        Assert.Equal(0f, source.time);
        scene.Frames(5);
        source.Stop();
        Assert.Equal((0f, false), (source.time, source.isPlaying));
        source.time = 0.75f; // a start position set while stopped is kept
        source.Play();
        scene.Frames(3);
        // 0.75 + 3/32 = 0.84375: Play started from the position set while stopped, whereas Play on
        // a sounding source goes back to 0.
        Assert.Equal(0.84375f, source.time);
        source.time = 5f;
        Assert.Equal(1f, source.time); // clamped to the clip
    }

    [Fact]
    public void One_shots_sound_for_their_length_without_touching_the_clip()
    {
        using var scene = new Scene();
        var source = scene.Source();
        source.PlayOneShot(Clip(0.25f, "ding"), 0.5f);
        // isPlaying covers one-shots too, although the source's own clip was never started and its
        // time stays 0.
        Assert.True(source.isPlaying);
        scene.Frames(7);
        Assert.True(source.isPlaying);
        scene.Frames(1); // 8 frames of 1/32 s: its quarter second is over
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        using var log = Log.Capture();
        source.PlayOneShot(null);
        Assert.True(log.Contains(LogLevel.Warning, "no clip"));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        using var scene = new Scene();
        var o = new SceneObject("Speaker");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        // playOnAwake is left at its default here, and the clip is set before activation so there
        // is something to start.
        source.clip = Clip(1f);
        Assert.False(source.isPlaying);
        o.SetActive(true);
        Assert.True(source.isPlaying);
        scene.Frames(5);
        source.enabled = false;
        Assert.Equal((0f, false), (source.time, source.isPlaying));

        var empty = scene.Source(null);
        // Source replaces a null argument with a one-second clip, so the clip has to be removed by
        // hand to test Play without one.
        empty.clip = null;
        empty.Play();
        Assert.False(empty.isPlaying);
    }

    [Fact]
    public void The_backend_follows_every_change_and_the_listener_pause_holds_sources()
    {
        using var scene = new Scene();
        var backend = new RecordingBackend();
        // Attached before the source exists, so the journal holds its calls from the first Play
        // on.
        AudioBackend.Attach(scene.Driver.World, backend);
        Assert.Same(backend, AudioBackend.Current);
        var source = scene.Source();

        source.Play();
        scene.Frames(4);
        source.time = 0.5f;
        source.Pause();
        source.UnPause();
        source.PlayOneShot(Clip(0.1f, "ding"), 0.7f);
        // The listener's pause is static and applies to all sources. It holds time at 0.5 but adds
        // no Pause to the journal, since the source itself was not paused.
        AudioListener.pause = true;
        scene.Frames(4);
        Assert.Equal(0.5f, source.time);
        // Also resets the static flag, which would otherwise hold the sources of later tests.
        AudioListener.pause = false;
        source.Stop();
        source.Stop(); // already stopped: the backend hears nothing more
        // Destroying the object is what makes the source send Release, the last call a backend
        // gets for it here.
        EngineObject.DestroyImmediate(source.sceneObject);

        Assert.Equal(["Play 0", "Seek 0.5", "Pause", "Resume", "OneShot ding 0.7", "Stop", "Release"], backend.calls);
        Assert.Equal(4, backend.updates); // once per sounding frame, none while the listener paused
    }
}
