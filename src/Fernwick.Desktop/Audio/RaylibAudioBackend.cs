using System.Runtime.CompilerServices;
using Fernwick.Engine;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// Plays audio sources through the audio device. Each clip is uploaded once; each source plays it
/// through its own voice (an alias sharing the clip's samples), one-shots through voices of their
/// own. The engine's clock stays the judge of time: the backend starts, pauses, stops and loops
/// voices as the sources say. A start or seek past the clip's beginning plays a copy of the rest of
/// the clip. Sounds are not placed in space: every source plays centred.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>A clip's samples on the device.</summary>
    sealed class ClipSound(Sound sound, AudioClip clip)
    {
        public readonly Sound sound = sound;
        public readonly WeakReference<AudioClip> clip = new(clip);
        public bool released;
    }

    sealed class Voice
    {
        public Sound sound;
        public bool ownsSamples; // a partial copy rather than an alias
        public AudioClip? clip;
        public float volumeScale = 1f;
    }

    /// <summary>What one source sounds with, in <see cref="AudioSource.BackendHandle"/>.</summary>
    sealed class SourceVoices
    {
        public Voice? main;
        public AudioClip? mainClip;
        public bool paused;
        public readonly List<Voice> shots = [];
    }

    readonly ConditionalWeakTable<AudioClip, ClipSound> clips = new();
    readonly List<ClipSound> uploaded = [];
    readonly HashSet<AudioSource> live = new(ReferenceEqualityComparer.Instance);
    bool disposed;
    int purgeCountdown = PurgeInterval;
    const int PurgeInterval = 300;
    bool listenerPaused;
    float masterVolume = 1f;

    RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when there is none (the game then runs silently).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (AudioDeviceProbe.MayHaveDevice())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        Log.Warning("No audio device could be opened; the game runs without sound.");
        return null;
    }

    public void Play(AudioSource source, float fromTime)
    {
        if (disposed || !EngineObject.Alive(source.clip)) return;
        var voices = VoicesOf(source);
        var clip = source.clip!;
        StopMain(voices);
        voices.main = StartVoice(clip, fromTime, alias: fromTime <= 0f);
        voices.mainClip = clip;
        voices.paused = false;
        if (voices.main is not null) Apply(source, voices.main);
    }

    public void Pause(AudioSource source)
    {
        if (source.BackendHandle is not SourceVoices v || v.main is null) return;
        Raylib.PauseSound(v.main.sound);
        v.paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (source.BackendHandle is not SourceVoices v || v.main is null) return;
        if (!listenerPaused) Raylib.ResumeSound(v.main.sound);
        v.paused = false;
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendHandle is not SourceVoices v) return;
        StopMain(v);
        foreach (var shot in v.shots) Unload(shot);
        v.shots.Clear();
    }

    public void Seek(AudioSource source, float time)
    {
        if (source.BackendHandle is not SourceVoices v || v.main is null || !EngineObject.Alive(v.mainClip)) return;
        var paused = v.paused;
        var clip = v.mainClip!;
        StopMain(v);
        v.main = StartVoice(clip, time, alias: time <= 0f);
        v.mainClip = clip;
        if (v.main is null) return;
        Apply(source, v.main);
        if (paused) Raylib.PauseSound(v.main.sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (disposed || !EngineObject.Alive(clip)) return;
        var voices = VoicesOf(source);
        var voice = StartVoice(clip, 0f, alias: true);
        if (voice is null) return;
        voice.volumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        voices.shots.Add(voice);
        Apply(source, voice);
    }

    public void Update(AudioSource source)
    {
        if (source.BackendHandle is not SourceVoices v) return;
        if (v.main is { } main)
        {
            // The device ran out of samples: a looping source starts over, as its clock already did.
            if (!v.paused && !listenerPaused && !Raylib.IsSoundPlaying(main.sound) && source.loop && EngineObject.Alive(v.mainClip))
            {
                var clip = v.mainClip!;
                Unload(main);
                v.main = main = StartVoice(clip, source.time, alias: source.time <= 0f)!;
            }
            if (main is not null) Apply(source, main);
        }
        for (var i = v.shots.Count - 1; i >= 0; i--)
        {
            var shot = v.shots[i];
            if (!listenerPaused && !Raylib.IsSoundPlaying(shot.sound))
            {
                Unload(shot);
                v.shots.RemoveAt(i);
            }
            else Apply(source, shot);
        }
    }

    public void Release(AudioSource source)
    {
        Stop(source);
        source.BackendHandle = null;
        live.Remove(source);
    }

    /// <summary>Once per frame: the listener's master volume and pause; now and then frees the samples of dead clips.</summary>
    public void SyncListener(float volume, bool paused)
    {
        if (disposed) return;
        if (--purgeCountdown <= 0)
        {
            purgeCountdown = PurgeInterval;
            PurgeDeadClips();
        }
        if (volume != masterVolume)
        {
            masterVolume = volume;
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
        if (paused == listenerPaused) return;
        listenerPaused = paused;
        foreach (var source in live)
        {
            if (source.BackendHandle is not SourceVoices v) continue;
            if (v.main is { } main && !v.paused)
            {
                if (paused) Raylib.PauseSound(main.sound);
                else Raylib.ResumeSound(main.sound);
            }
            foreach (var shot in v.shots)
            {
                if (paused) Raylib.PauseSound(shot.sound);
                else Raylib.ResumeSound(shot.sound);
            }
        }
    }

    void PurgeDeadClips()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            var entry = uploaded[i];
            if (entry.clip.TryGetTarget(out var clip) && clip.IsAlive) continue;
            // An alias still playing shares these samples.
            if (clip is not null && live.Any(s => s.BackendHandle is SourceVoices v
                    && (v.main?.clip == clip || v.shots.Exists(shot => shot.clip == clip)))) continue;
            Raylib.UnloadSound(entry.sound);
            entry.released = true;
            uploaded.RemoveAt(i);
        }
    }

    SourceVoices VoicesOf(AudioSource source)
    {
        if (source.BackendHandle is SourceVoices v) return v;
        v = new SourceVoices();
        source.BackendHandle = v;
        live.Add(source);
        return v;
    }

    Voice? StartVoice(AudioClip clip, float fromTime, bool alias)
    {
        Voice voice;
        if (alias)
        {
            var shared = Upload(clip);
            voice = new Voice { sound = Raylib.LoadSoundAlias(shared.sound), clip = clip };
        }
        else
        {
            var first = (int)Math.Clamp(MathF.Round(fromTime * clip.frequency), 0, clip.samples);
            if (first >= clip.samples) return null;
            voice = new Voice { sound = Load(clip, first), ownsSamples = true, clip = clip };
        }
        if (!Raylib.IsSoundValid(voice.sound)) return null;
        Raylib.PlaySound(voice.sound);
        if (listenerPaused) Raylib.PauseSound(voice.sound);
        return voice;
    }

    ClipSound Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known) && !known.released) return known;
        var made = new ClipSound(Load(clip, 0), clip);
        clips.AddOrUpdate(clip, made);
        uploaded.Add(made);
        return made;
    }

    static Sound Load(AudioClip clip, int firstFrame)
    {
        var frames = clip.samples - firstFrame;
        var samples = new float[Math.Max(1, frames) * clip.channels];
        clip.GetData(samples, firstFrame);
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)Math.Max(1, frames),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // The device converts and copies the samples; the array may go after the call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    void Apply(AudioSource source, Voice voice)
    {
        var volume = source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f) * voice.volumeScale;
        Raylib.SetSoundVolume(voice.sound, Math.Clamp(volume, 0f, 1f));
        // The device cannot play backwards; a negative pitch plays forwards at that speed.
        var pitch = MathF.Abs(source.pitch);
        Raylib.SetSoundPitch(voice.sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.01f, 8f) : 1f);
    }

    void StopMain(SourceVoices v)
    {
        if (v.main is not null) Unload(v.main);
        v.main = null;
        v.mainClip = null;
        v.paused = false;
    }

    void Unload(Voice voice)
    {
        if (disposed) return;
        Raylib.StopSound(voice.sound);
        if (voice.ownsSamples) Raylib.UnloadSound(voice.sound);
        else Raylib.UnloadSoundAlias(voice.sound);
    }

    /// <summary>Stops everything and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var source in live.ToArray())
        {
            Stop(source);
            source.BackendHandle = null;
        }
        live.Clear();
        foreach (var clip in uploaded)
        {
            if (clip.released) continue;
            Raylib.UnloadSound(clip.sound);
            clip.released = true;
        }
        uploaded.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
