/*
 * Checks that audio clips decode from WAV and Ogg Vorbis bytes into interleaved floats, and that
 * unusable bytes give null. WAV input is built in memory by TestMedia.Wav from bytes made by the
 * small helpers at the end of the class, while the Ogg tests read a fixture file. Sample counts
 * and offsets are in frames, so a stereo clip of two frames holds four floats.
 */
using System.Buffers.Binary;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class AudioClipTests
{
    // Two stereo frames: (-1, 0.5), (0.25, ~1) in each encoding.
    public static TheoryData<string, ushort, int, byte[], bool> Encodings() => new()
    {
        { "pcm 8", 1, 8, [0, 192, 160, 255], false },
        { "pcm 16", 1, 16, Le16(-32768, 16384, 8192, 32767), false },
        { "pcm 24", 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0x00, 0x00, 0x20, 0xFF, 0xFF, 0x7F], false },
        { "pcm 32", 1, 32, Le32(int.MinValue, 1 << 30, 1 << 29, int.MaxValue), false },
        { "float 32", 3, 32, F32(-1f, 0.5f, 0.25f, 1f), false },
        { "float 64", 3, 64, F64(-1, 0.5, 0.25, 1), false },
        { "extensible pcm 16", 1, 16, Le16(-32768, 16384, 8192, 32767), true },
    };

    /// <summary>
    /// 8-bit PCM is unsigned with its middle at 128: 0 gives -1, 192 gives 64/128 = 0.5, 160 gives
    /// 0.25 and 255 gives 127/128. The wider PCM forms are signed and little-endian, so the 24-bit
    /// bytes 00 00 40 are 0x400000 / 2^23 = 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_decodes_every_sample_encoding_to_floats(string label, ushort format, int bits, byte[] data, bool extensible)
    {
        var clip = AudioClip.FromBytes(TestMedia.Wav(format, 2, 22050, bits, data, extensible), label);
        Assert.NotNull(clip);
        Assert.Equal((2, 22050, 2), (clip.channels, clip.frequency, clip.samples));
        // Length is frames divided by frequency; counting all four floats would double it.
        Assert.Equal(2f / 22050f, clip.length, 6);
        var samples = new float[4];
        Assert.True(clip.GetData(samples, 0));
        float[] expected = [-1f, 0.5f, 0.25f, 1f];
        // The tolerance has to cover the 8-bit maximum, 127/128 = 0.992, which is 0.008 short of
        // 1.
        for (var i = 0; i < 4; i++) Assert.Equal(expected[i], samples[i], 0.01f);
    }

    [Fact]
    public void Wav_skips_unknown_chunks_before_the_data()
    {
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]; // odd size: padded
        var clip = AudioClip.FromBytes(TestMedia.Wav(1, 1, 8000, 16, Le16(100, 200), extraChunkBeforeData: list), "padded");
        // Holds only if the reader steps over the pad byte as well as the three declared bytes;
        // otherwise it would read the next chunk header one byte too early.
        Assert.Equal(2, clip!.samples);
    }

    public static TheoryData<string, byte[], string> BadWavs()
    {
        var good = TestMedia.Wav(1, 1, 8000, 16, Le16(1, 2, 3, 4));
        var lying = (byte[])good.Clone();
        // The file ends with the data chunk's 4-byte size and its 8 bytes of samples, so the size
        // field starts 12 bytes from the end. The clone keeps good intact for the row that slices
        // it.
        BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(good.Length - 12), 4096); // data chunk claims more than there is
        // Cutting at 36 bytes keeps the 12-byte RIFF header and the 24-byte format chunk, so only
        // the data chunk is missing.
        return new()
        {
            { "not riff", "RIFX0000WAVE"u8.ToArray(), "neither WAV nor Ogg" },
            { "cut short", lying, "runs past the end" },
            { "no data", good[..36], "no data chunk" },
            { "no fmt", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "no format chunk" },
            { "12-bit", TestMedia.Wav(1, 1, 8000, 12, [1, 2, 3]), "not supported" },
            { "a-law", TestMedia.Wav(6, 1, 8000, 8, [1, 2]), "not supported" },
            { "no channels", TestMedia.Wav(1, 0, 8000, 16, [1, 2]), "no channels" },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Malformed_wav_is_refused_with_a_reason(string label, byte[] data, string expected)
    {
        using var log = Log.Capture();
        Assert.Null(AudioClip.FromBytes(data, label));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"Cannot read audio clip '{label}': ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Ogg_vorbis_decodes_through_the_vorbis_reader()
    {
        // 0.1 s of a 440 Hz tone at 8 kHz, stereo, the right channel inverted.
        var clip = AudioClip.FromBytes(File.ReadAllBytes(TestMedia.Fixture("tone-stereo-8k.ogg")), "tone");
        Assert.NotNull(clip);
        Assert.Equal((2, 8000, 800), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.1f, clip.length, 4);
        var data = new float[clip.samples * 2];
        Assert.True(clip.GetData(data, 0));
        // Rules out a silent result, which the sign comparison below would accept, since a sign of
        // 0 equals its own negation.
        Assert.True(data.Max() > 0.2f);
        // Left and right samples of frame i sit at 2i and 2i + 1. Vorbis is lossy, so signs may
        // disagree near zero crossings, and 90% of the frames is enough.
        var opposite = Enumerable.Range(0, clip.samples).Count(i => MathF.Sign(data[2 * i]) == -MathF.Sign(data[2 * i + 1]));
        Assert.True(opposite > clip.samples * 0.9, $"{opposite} of {clip.samples} frames have opposite channels");
    }

    [Fact]
    public void Damaged_ogg_is_refused()
    {
        var bytes = File.ReadAllBytes(TestMedia.Fixture("tone-stereo-8k.ogg"));
        // Sixty bytes are far too few for the three header packets that a Vorbis stream opens
        // with.
        Assert.Null(AudioClip.FromBytes(bytes[..60], "cut"));
    }

    [Fact]
    public void GetData_reads_from_a_frame_offset_and_pads_with_silence()
    {
        var clip = new AudioClip("c", [1, 2, 3, 4, 5, 6], channels: 2, frequency: 10);
        var buffer = new float[4];
        // Offset 2 skips two stereo frames, or four floats, leaving 5 and 6 to copy and two places
        // to fill with zeros. The clip has three frames, so offset 4 below lies past its end.
        Assert.True(clip.GetData(buffer, 2));
        Assert.Equal([5f, 6f, 0f, 0f], buffer);
        Assert.False(clip.GetData(buffer, 4));
        Assert.False(clip.GetData(buffer, -1));
    }

    /// <summary>
    /// Joins the bytes in argument order, so stereo values are passed as left, right, left, right.
    /// On a little-endian machine Le16(100, 200) gives 64 00 C8 00.
    /// </summary>
    static byte[] Le16(params short[] v) => [.. v.SelectMany(x => BitConverter.GetBytes(x))];
    static byte[] Le32(params int[] v) => [.. v.SelectMany(x => BitConverter.GetBytes(x))];
    static byte[] F32(params float[] v) => [.. v.SelectMany(x => BitConverter.GetBytes(x))];
    static byte[] F64(params double[] v) => [.. v.SelectMany(x => BitConverter.GetBytes(x))];
}
