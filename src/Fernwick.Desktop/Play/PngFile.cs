/*
 * Encodes an image held bottom row first as a PNG and saves it. Encode flips the rows, compresses
 * them with zlib and wraps the result in header, data and end chunks; Chunk frames each one with
 * its length and checksum. Write encodes before it touches the disk, so wrong dimensions leave no
 * folder or temporary file behind.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>Writes RGBA images as PNG files (8 bits per channel, no filtering).</summary>
public static class PngFile
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG bytes of <paramref name="pixels"/>, given row by row from the bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The product is taken as long because an int would wrap: 65536x65536 would become 0 and
        // match an empty span.
        if (pixels.Length != (long)width * height)
            throw new ArgumentException($"Expected {width * height} pixels for {width}x{height}, got {pixels.Length}.", nameof(pixels));

        // Each row takes one filter byte plus four bytes per pixel: a 2x2 image needs (8 + 1) * 2
        // = 18 bytes, and its second row starts at 9.
        var raw = new byte[(width * 4 + 1) * height];
        for (var row = 0; row < height; row++)
        {
            // PNG rows run top to bottom.
            var source = pixels.Slice((height - 1 - row) * width, width);
            var at = row * (width * 4 + 1);
            raw[at++] = 0; // filter: none
            for (var x = 0; x < width; x++)
            {
                var c = source[x];
                raw[at++] = c.r;
                raw[at++] = c.g;
                raw[at++] = c.b;
                raw[at++] = c.a;
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes the final
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        Chunk(png, "IHDR", header);
        // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
        // Length.
        Chunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the image to <paramref name="path"/> through a temporary file, so a failed write leaves any old file intact.</summary>
    public static void Write(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = Encode(pixels, width, height);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Placed in the target's own folder so the move is a rename on the same volume; the
        // process id and GUID keep concurrent writers apart.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this only cleans up after a
            // failure.
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>
    /// The length field counts the data alone, not type or checksum. The type must be exactly four
    /// ASCII characters.
    /// </summary>
    static void Chunk(Stream into, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        into.Write(name);
        into.Write(data);
        // The checksum covers type and data but not the length. The inner call's result feeds the
        // outer one, so both spans count as one run of bytes.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        into.Write(word);
    }

    /// <summary>
    /// Works on the raw running value; the caller supplies the all-ones start and the final
    /// inversion, which is what lets calls be chained. Empty data returns the value unchanged.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of eight shift steps on byte n, with the bit-reversed CRC-32
    /// polynomial. For 128, seven plain shifts leave 1, and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
