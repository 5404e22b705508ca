namespace Fernwick.Engine;

/// <summary>
/// A decoded sound: interleaved float samples in -1..1. <see cref="samples"/> counts frames (one
/// sample per channel), as <see cref="GetData"/> offsets do.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[] data;

    public AudioClip(string name, float[] interleavedSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleavedSamples));
        this.name = name ?? "";
        data = interleavedSamples;
        this.channels = channels;
        this.frequency = frequency;
        samples = interleavedSamples.Length / channels;
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes; null with a logged error when they are neither or damaged.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name)
    {
        try
        {
            return Decode(bytes, name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Cannot read audio clip '{name}': {e.Message}.");
            return null;
        }
    }

    internal static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (samples, channels, frequency) =
            WavDecoder.LooksLikeWav(bytes) ? WavDecoder.Decode(bytes)
            : OggDecoder.LooksLikeOgg(bytes) ? OggDecoder.Decode(bytes)
            : throw new InvalidDataException("the data is neither WAV nor Ogg Vorbis");
        return new AudioClip(name, samples, channels, frequency);
    }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int samples { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)((double)samples / frequency);

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into
    /// <paramref name="buffer"/>; what lies past the end of the clip is filled with silence.
    /// </summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (buffer is null || offsetSamples < 0 || offsetSamples > samples || !IsAlive)
        {
            Log.Error($"AudioClip.GetData on '{name}': invalid buffer or offset {offsetSamples} (clip has {samples} frames).");
            return false;
        }
        var start = (long)offsetSamples * channels;
        var count = (int)System.Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, count);
        Array.Clear(buffer, count, buffer.Length - count);
        return true;
    }

    // Samples are never changed in place, so a copy can share them.
    protected override EngineObject CreateCopy() => new AudioClip(name, data, channels, frequency);

    protected override void OnDestroyed()
    {
        data = [];
        samples = 0;
    }
}
