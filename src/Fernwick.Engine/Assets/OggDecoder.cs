/*
 * Turns a complete in-memory Ogg Vorbis file into one interleaved sample array with its channel
 * count and sample rate. Decode checks the signature, lets NVorbis read until it delivers nothing
 * more, and reports decoding failures as InvalidDataException, while running out of memory passes
 * through unchanged.
 */
using NVorbis;

namespace Fernwick.Engine;

/// <summary>Decodes a whole Ogg Vorbis file into interleaved float samples.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static (float[] samples, int channels, int frequency) Decode(byte[] data)
    {
        if (!LooksLikeOgg(data)) throw new InvalidDataException("not an Ogg file (no OggS header)");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var frequency = reader.SampleRate;
            if (channels < 1 || frequency < 1) throw new InvalidDataException("Ogg Vorbis stream has no channels or sample rate");
            // TotalSamples counts per channel, so 1000 in stereo means 2000 floats. It only sizes
            // the list: an unknown or oversized total starts at 4096 and grows.
            var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
            var samples = new List<float>(expected is > 0 and < int.MaxValue ? (int)expected : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            // Drops an incomplete last frame: 7 floats in stereo become 6.
            if (samples.Count % channels != 0) samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
            return ([.. samples], channels, frequency);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"Ogg Vorbis data is damaged or truncated ({e.Message})", e);
        }
    }
}
