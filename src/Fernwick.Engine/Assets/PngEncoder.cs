/*
 * Builds a PNG file in memory from raw pixels. The Color32 overload turns bottom-up rows into
 * top-down RGBA bytes and passes them to the byte overload, which filters and compresses the rows,
 * then writes the signature and the IHDR, IDAT and IEND chunks in that order. Chunk frames each
 * one with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fernwick.Engine;

/// <summary>Writes 8-bit RGBA PNG images; the same pixels always give the same bytes.</summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="rgba"/>, rows from the top, 4 bytes per pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var stride = width * 4;
        if (rgba.Length != stride * height) throw new ArgumentException($"Expected {stride * height} bytes for {width}x{height}.", nameof(rgba));

        using var packed = new MemoryStream();
        // The inner block must end before packed is read, because disposing the zlib stream writes
        // the last compressed data and its checksum; leaveOpen keeps packed usable afterwards.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Filter "Sub" on every row: cheap, and it lets flat and transparent areas compress well.
            var row = new byte[stride + 1];
            // Each row starts with its filter type. The buffer is reused, and this byte survives
            // because pixel bytes are written from index 1.
            row[0] = 1;
            for (var y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * stride, stride);
                // Each byte is stored as its difference from the same channel one pixel to the
                // left, modulo 256: 250 followed by 4 stores 10. The first pixel has no left
                // neighbour and is stored as it is.
                for (var i = 0; i < stride; i++)
                    row[i + 1] = (byte)(source[i] - (i >= 4 ? source[i - 4] : 0));
                zlib.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type RGBA
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, packed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Encodes <paramref name="pixels"/>, given row by row from the bottom as textures hold them.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Multiplying as long keeps a product such as 65536 x 65536 from wrapping to 0 and
        // matching an empty span.
        if (pixels.Length != (long)width * height)
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            // With height 3, output row 0 takes source row 2.
            var source = pixels.Slice((height - 1 - row) * width, width);
            var at = row * width * 4;
            foreach (var c in source)
            {
                rgba[at++] = c.r;
                rgba[at++] = c.g;
                rgba[at++] = c.b;
                rgba[at++] = c.a;
            }
        }
        return Encode(width, height, rgba);
    }

    static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        // The checksum covers type and data but not the length, which itself counts data alone.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Append(Crc32.Compute(type), data));
        png.Write(number);
    }
}
