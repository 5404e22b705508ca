using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Image files whose headers say what a test needs: whole small PNGs of any size, and files
/// that claim a huge size in a few bytes (the pixel data is missing, as a decoder would find out late).</summary>
internal static class ImageHeaders
{
    /// <summary>A complete RGBA PNG of one colour.</summary>
    public static byte[] SolidPng(int width, int height, Color32 colour)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = y * (1 + width * 4) + 1 + x * 4;
                (raw[at], raw[at + 1], raw[at + 2], raw[at + 3]) = (colour.r, colour.g, colour.b, colour.a);
            }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return Png(width, height, packed.ToArray());
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> x <paramref name="height"/> with one empty row of data.</summary>
    public static byte[] ClaimingPng(int width, int height)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(new byte[1 + 4 * 64]);
        return Png(width, height, packed.ToArray());
    }

    /// <summary>A baseline JPEG header (start, frame, end) claiming <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static byte[] ClaimingJpeg(int width, int height)
    {
        var jpeg = new List<byte> { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 8 };
        jpeg.AddRange([(byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3]);
        for (byte c = 1; c <= 3; c++) jpeg.AddRange([c, 0x11, 0]);
        jpeg.AddRange([0xFF, 0xD9]);
        return [.. jpeg];
    }

    static byte[] Png(int width, int height, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(body));
        png.Write(crc);
    }
}
