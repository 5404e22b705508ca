/*
 * Turns the bytes of a WAV file into float samples plus channel count and sample rate, holding no
 * state between calls. Decode checks the signature, then walks the chunks in file order, keeping
 * the format fields in locals until it reaches the first data chunk, which ends the walk. Convert
 * then checks those fields against each other and scales the samples. Input that can't be decoded
 * raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace Fernwick.Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, also
/// in the extensible header form, into interleaved float samples in -1..1.
/// </summary>
internal static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static (float[] samples, int channels, int frequency) Decode(ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(data)) throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        var pos = 12;
        int format = -1, channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        var fmtSeen = false;
        // Fewer than 8 leftover bytes can't hold a chunk header, so they end the walk without an
        // error.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The loop condition keeps body within the data, so the subtraction can't go negative;
            // passing this check also makes the later casts of size to int lossless.
            if (size > (uint)(data.Length - body))
                throw new InvalidDataException($"WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file (truncated?)");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped because a rate above int.MaxValue would otherwise turn negative in the
                // cast.
                frequency = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40) throw new InvalidDataException("WAV extensible format chunk is too short");
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                fmtSeen = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmtSeen) throw new InvalidDataException("WAV data chunk comes before its format chunk");
                return (Convert(chunk, format, channels, frequency, bits, blockAlign), channels, frequency);
            }
            // Chunks are padded to an even length that size leaves out: a size of 5 moves pos 6
            // bytes past body.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(fmtSeen ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    static float[] Convert(ReadOnlySpan<byte> pcm, int format, int channels, int frequency, int bits, int blockAlign)
    {
        if (channels < 1) throw new InvalidDataException("WAV file has no channels");
        if (frequency < 1) throw new InvalidDataException("WAV file has no sample rate");
        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) throw new InvalidDataException($"WAV encoding {format} with {bits} bits per sample is not supported (PCM 8/16/24/32-bit or float 32/64-bit)");
        // Also keeps the division below from hitting zero, since both factors are at least 1 here.
        // Padded containers are refused, such as 24-bit mono in 4-byte blocks (4 against 3).
        if (blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"WAV block size {blockAlign} does not match {channels} channel(s) of {bits} bits");

        var frames = pcm.Length / blockAlign; // a trailing partial frame is dropped
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 255 about 0.992. For 24 bits,
            // the shift up and back copies the sign bit into the top byte: 0x800000 becomes
            // -8388608, hence -1. Float input is not clamped, so it can exceed -1..1.
            samples[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
        }
        return samples;
    }
}
