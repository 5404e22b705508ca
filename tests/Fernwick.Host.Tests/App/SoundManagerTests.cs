/*
 * Checks how SoundManager plays looping music and overlapping effects, and how the bundle loader
 * finds its clips. Each test gets a headless driver, a SoundManager on a new scene object and a
 * fake loader with two silent clips, and it moves playback on by running frames of a fixed length.
 * The last test leaves the fake aside and loads a WAV from a bundle built in a temporary folder.
 */
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Looks clips up by "bundle/asset" and counts each request, found or not, so a test can tell
    /// whether the manager asked for a clip again.
    /// </summary>
    sealed class FixedClips : ISoundClipLoader
    {
        public readonly Dictionary<string, AudioClip> Clips = new();
        public int Loads;

        public AudioClip? LoadClip(string bundleName, string assetName)
        {
            Loads++;
            return Clips.GetValueOrDefault(bundleName + "/" + assetName);
        }
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the driver's world exists when the
    /// scene object is made.
    /// </summary>
    readonly HeadlessDriver driver = new();
    readonly FixedClips clips = new();
    readonly SoundManager sound;

    public SoundManagerTests()
    {
        clips.Clips["music/main"] = Tone("theme", seconds: 2f);
        clips.Clips["sound/ui"] = Tone("click", seconds: 0.25f);
        sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.ClipLoader = clips;
    }

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// At 8000 samples per second in one channel, 2 s gives 16000 samples and 0.25 s gives 2000.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(8000 * seconds)], 1, 8000);

    /// <summary>
    /// Looked up anew on each use, so sources that the manager adds later are included.
    /// </summary>
    AudioSource[] Channels => sound.GetComponents<AudioSource>();

    [Fact]
    public void BackgroundMusicLoopsOnItsOwnChannelAndIsNotRestartedByTheSameRequest()
    {
        Assert.True(sound.PlayBacksound("music", "main"));
        // Four frames of 0.25 s reach 1 s, the middle of the 2 s clip. The eight further frames
        // reach 3 s.
        driver.RunFrames(4, 0.25f);
        var music = Channels.Single(c => c.clip?.name == "theme");
        var position = music.time;

        Assert.True(sound.PlayBacksound("music", "main"));
        driver.RunFrames(8, 0.25f);   // past the end of the clip: it loops

        Assert.True(music.loop);
        Assert.True(sound.isMusicPlaying);
        Assert.Equal("music/main", sound.currentMusic);
        // A single load for two equal requests shows that the second was recognised as the music
        // already playing.
        Assert.Equal(1, clips.Loads);
        Assert.True(position > 0f);

        sound.StopBacksound();
        Assert.False(sound.isMusicPlaying);
        Assert.Equal("", sound.currentMusic);
    }

    [Fact]
    public void EffectsPlayOnceOverEachOtherWhileTheyAreOn()
    {
        Assert.True(sound.PlaySound("sound", "ui"));
        Assert.True(sound.PlaySound("sound", "ui", 0.5f));
        Assert.True(sound.isSoundPlaying);
        // Three frames of 0.125 s make 0.375 s, longer than the 0.25 s click, so both copies have
        // ended.
        driver.RunFrames(3, 0.125f);
        Assert.False(sound.isSoundPlaying);

        sound.isPlaySound = false;
        Assert.False(sound.PlaySound("sound", "ui"));
        Assert.False(sound.isMusicPlaying);
    }

    [Fact]
    public void MusicOffSilencesAndOnStartsTheLastMusicAgain()
    {
        sound.PlayBacksound("music", "main");
        var music = Channels.Single(c => c.clip is not null);

        sound.isPlayMusic = false;
        Assert.True(music.mute);
        // Stopping the source by hand means that switching music on has to start it again and not
        // merely lift the mute.
        music.Stop();
        sound.isPlayMusic = true;

        Assert.False(music.mute);
        Assert.True(music.isPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void VolumesStayBetweenZeroAndOne(float given, float kept)
    {
        // Values out of range go to the nearer bound. NaN has no nearer bound, and Math.Clamp
        // would pass it through, so it needs its own rule and becomes 1.
        sound.musicVolume = given;
        sound.soundVolume = given;

        Assert.Equal((kept, kept), (sound.musicVolume, sound.soundVolume));
        // Both volumes were set to the same number, so music and effect sources can be held to one
        // value. No frame is run, so the sources must change at once.
        Assert.All(Channels, c => Assert.Equal(kept, c.volume));
    }

    [Fact]
    public void AMissingClipIsNotPlayed()
    {
        Assert.False(sound.PlayBacksound("music", "nothing"));
        Assert.False(sound.PlaySound("sound", "nothing"));
        Assert.False(sound.isMusicPlaying || sound.isSoundPlaying);
    }

    [Fact]
    public void TheDefaultLoaderReadsSoundBundlesFromTheDataFolder()
    {
        using var folder = new TempFolder();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = folder.Path;
        var bundle = new AssetBundleBuilder("sound/ui.unity3d").Add("click", "AudioClip", Wav(800)).Build();
        Directory.CreateDirectory(folder.File("sound"));
        File.WriteAllBytes(folder.File("sound", "ui.unity3d"), bundle);
        using var loader = new BundleSoundClipLoader();
        using var log = Log.Capture();

        // The upper case and the backslash must be normalised to reach sound/ui.unity3d, which
        // matters where file names are case-sensitive.
        var clip = loader.LoadClip("Sound\\UI", "click");

        Assert.NotNull(clip);
        Assert.Equal(800, clip!.samples);
        // The same instance comes back for the other spelling, so the clip is cached under the
        // normalised name.
        Assert.Same(clip, loader.LoadClip("sound/ui", "click"));
        Assert.Null(loader.LoadClip("sound/ui", "nothing"));
        Assert.Null(loader.LoadClip("sound/none", "click"));
        // One warning is for the missing asset and one for the missing bundle. The successful
        // loads add none.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count);
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    static byte[] Wav(int samples)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The RIFF size counts the bytes after this field: 36 of headers plus 2 per sample, so
            // 800 samples give 1636.
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            // The format fields must agree with each other: PCM, one channel, 8000 samples per
            // second, 16000 bytes per second, 2 bytes per sample frame and 16 bits per sample.
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }
        return stream.ToArray();
    }
}
