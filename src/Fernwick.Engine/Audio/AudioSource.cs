namespace Fernwick.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> at the object's position. The source keeps its own time: each
/// frame after the one it started in, a playing source advances by the frame's delta time × pitch;
/// a non-looping clip stops at its end (time back to 0), a looping one wraps. The backend
/// (<see cref="AudioBackend"/>) makes the sound; without one the source only keeps time. Disabling the
/// source stops it; <see cref="playOnAwake"/> starts it whenever it is enabled. While
/// <see cref="AudioListener.pause"/> is set no source advances.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum State { Stopped, Playing, Paused }

    struct OneShot
    {
        public AudioClip clip;
        public float elapsed;
        public int startFrame;
    }

    readonly AudioState audioState;
    State state;
    float position;
    int startFrame = -1;
    List<OneShot>? oneShots;

    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    public bool mute;

    /// <summary>0..1 (clamped when playing).</summary>
    public float volume = 1f;

    /// <summary>Playback speed; also raises or lowers the sound. Negative plays backwards.</summary>
    public float pitch = 1f;

    public AudioSource()
    {
        audioState = AudioState.For(sceneObject.world);
    }

    /// <summary>The backend's per-source object.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True while the clip plays (not paused) or a one-shot still sounds.</summary>
    public bool isPlaying => state == State.Playing || (oneShots is { Count: > 0 });

    /// <summary>The playback position of the clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => position;
        set
        {
            var length = Alive(clip) ? clip!.length : 0f;
            position = float.IsFinite(value) ? System.Math.Clamp(value, 0f, length) : 0f;
            if (state != State.Stopped) audioState.backend?.Seek(this, position);
        }
    }

    /// <summary>Plays the clip: from the start when it was playing or paused, from <see cref="time"/> when stopped.
    /// Without a clip (or with an empty one) nothing happens.</summary>
    public void Play()
    {
        if (!Alive(clip) || clip!.length <= 0f) return;
        if (state != State.Stopped) position = 0f;
        if (position >= clip.length) position = 0f;
        state = State.Playing;
        startFrame = FrameCount;
        audioState.backend?.Play(this, position);
    }

    public void Pause()
    {
        if (state != State.Playing) return;
        state = State.Paused;
        audioState.backend?.Pause(this);
    }

    public void UnPause()
    {
        if (state != State.Paused) return;
        state = State.Playing;
        audioState.backend?.Resume(this);
    }

    /// <summary>Stops the clip and the one-shots; time goes back to 0.</summary>
    public void Stop()
    {
        var wasSounding = state != State.Stopped || (oneShots is { Count: > 0 });
        state = State.Stopped;
        position = 0f;
        oneShots?.Clear();
        if (wasSounding) audioState.backend?.Stop(this);
    }

    /// <summary>Plays <paramref name="shot"/> once over the source's own clip, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (!Alive(shot))
        {
            Log.Warning($"AudioSource.PlayOneShot on '{name}': no clip was given.");
            return;
        }
        if (shot!.length <= 0f) return;
        (oneShots ??= []).Add(new OneShot { clip = shot, startFrame = FrameCount });
        audioState.backend?.PlayOneShot(this, shot, volumeScale);
    }

    int FrameCount => sceneObject.world.TimeState.frameCount;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroyed() => audioState.backend?.Release(this);

    protected override void Update()
    {
        // A paused listener holds every source where it is.
        if (audioState.listenerPaused) return;
        var sounding = false;
        var step = sceneObject.world.TimeState.deltaTime * pitch;
        var frame = FrameCount;
        if (state == State.Playing)
        {
            if (frame != startFrame) Advance(step);
            sounding = state == State.Playing;
        }
        if (oneShots is { Count: > 0 } shots)
        {
            for (var i = shots.Count - 1; i >= 0; i--)
            {
                var shot = shots[i];
                if (shot.startFrame == frame) continue;
                shot.elapsed += MathF.Abs(step);
                if (shot.elapsed >= shot.clip.length || !Alive(shot.clip)) shots.RemoveAt(i);
                else shots[i] = shot;
            }
            sounding |= shots.Count > 0;
        }
        if (sounding) audioState.backend?.Update(this);
    }

    void Advance(float step)
    {
        if (!Alive(clip))
        {
            Stop();
            return;
        }
        var length = clip!.length;
        position += step;
        if (position >= 0f && position < length) return;
        if (loop && length > 0f)
        {
            position %= length;
            if (position < 0f) position += length;
            return;
        }
        // The clip's end (or, backwards, its start): the source stops by itself.
        state = State.Stopped;
        position = 0f;
    }
}
