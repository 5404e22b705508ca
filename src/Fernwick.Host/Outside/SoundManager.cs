using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Plays sounds by bundle and asset name on two channels of its own: background music (one clip,
/// looping) and effects (one-shots over each other). Each channel has a volume and an on/off
/// switch. Clips come from <see cref="ClipLoader"/>. Registered as "SoundManager".
/// </summary>
public sealed class SoundManager : Manager
{
    AudioSource? music;
    AudioSource? effects;
    float musicLevel = 1f;
    float soundLevel = 1f;
    bool musicEnabled = true;
    bool soundEnabled = true;
    ISoundClipLoader clipLoader = new BundleSoundClipLoader();

    /// <summary>Where clips come from; by default straight from bundle files in the data folder.</summary>
    public ISoundClipLoader ClipLoader
    {
        get => clipLoader;
        set => clipLoader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The background music's bundle and asset ("bundle/asset"), or empty when none plays.</summary>
    public string currentMusic { get; private set; } = "";

    /// <summary>Volume of the background music, 0..1.</summary>
    public float musicVolume
    {
        get => musicLevel;
        set
        {
            musicLevel = Level(value);
            if (music is not null) music.volume = musicLevel;
        }
    }

    /// <summary>Volume of the effects, 0..1.</summary>
    public float soundVolume
    {
        get => soundLevel;
        set
        {
            soundLevel = Level(value);
            if (effects is not null) effects.volume = soundLevel;
        }
    }

    /// <summary>Background music on or off; off stops it, on starts the last music again.</summary>
    public bool isPlayMusic
    {
        get => musicEnabled;
        set
        {
            musicEnabled = value;
            if (music is null) return;
            music.mute = !value;
            if (value && Alive(music.clip) && !music.isPlaying) music.Play();
        }
    }

    /// <summary>Effects on or off; off also stops the effects that still sound.</summary>
    public bool isPlaySound
    {
        get => soundEnabled;
        set
        {
            soundEnabled = value;
            if (!value) effects?.Stop();
        }
    }

    /// <summary>The background music is playing.</summary>
    public bool isMusicPlaying => music is not null && music.isPlaying;

    /// <summary>An effect is still sounding.</summary>
    public bool isSoundPlaying => effects is not null && effects.isPlaying;

    protected override void Awake()
    {
        music = NewChannel(loop: true, musicLevel);
        effects = NewChannel(loop: false, soundLevel);
    }

    AudioSource NewChannel(bool loop, float level)
    {
        var source = sceneObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        source.volume = level;
        return source;
    }

    /// <summary>
    /// Plays the clip as background music, looping (or once when <paramref name="loop"/> is false);
    /// the same music already playing goes on undisturbed. False when the clip cannot be had.
    /// </summary>
    public bool PlayBacksound(string abName, string assetName, bool loop = true)
    {
        if (music is null) return false;
        var key = abName + "/" + assetName;
        if (key == currentMusic && music.isPlaying && music.loop == loop) return true;
        var clip = clipLoader.LoadClip(abName, assetName);
        if (clip is null) return false;
        music.Stop();
        music.clip = clip;
        music.loop = loop;
        music.mute = !musicEnabled;
        currentMusic = key;
        if (musicEnabled) music.Play();
        return true;
    }

    /// <summary>Stops the background music.</summary>
    public void StopBacksound()
    {
        music?.Stop();
        currentMusic = "";
    }

    public void PauseBacksound() => music?.Pause();

    public void ResumeBacksound() => music?.UnPause();

    /// <summary>Plays the clip once on the effect channel (at <paramref name="volumeScale"/> of the
    /// effect volume); false when effects are off or the clip cannot be had.</summary>
    public bool PlaySound(string abName, string assetName, float volumeScale = 1f)
    {
        if (effects is null || !soundEnabled) return false;
        var clip = clipLoader.LoadClip(abName, assetName);
        if (clip is null) return false;
        effects.PlayOneShot(clip, Level(volumeScale));
        return true;
    }

    /// <summary>Stops every effect that still sounds.</summary>
    public void StopSound() => effects?.Stop();

    protected override void OnDestroy()
    {
        if (clipLoader is IDisposable owned) owned.Dispose();
    }

    static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
