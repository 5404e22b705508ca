namespace Fernwick.Engine;

/// <summary>
/// What plays audio sources: the desktop's audio device. Without one, sources only keep time. The
/// engine's own clock stays the source of <see cref="AudioSource.time"/> and <see cref="AudioSource.isPlaying"/>;
/// the backend follows it. Per-source state can live in <see cref="AudioSource.BackendHandle"/>.
/// Called on the world's main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's clip from <paramref name="fromTime"/> seconds.</summary>
    void Play(AudioSource source, float fromTime);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Stops the clip and every one-shot of the source.</summary>
    void Stop(AudioSource source);

    /// <summary>The playing (or paused) clip jumps to <paramref name="time"/> seconds.</summary>
    void Seek(AudioSource source, float time);

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Once per frame while the source sounds: take over volume, pitch, mute, loop and position
    /// (the source's transform) as they are now.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone: free what belongs to it.</summary>
    void Release(AudioSource source);
}
