using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

/// <summary>Tiny asset payloads made in the test: PNG images, a WAV sound, a font header.</summary>
internal static class TestPayloads
{
    /// <summary>A solid white RGBA PNG.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([255, 255, 255, 255]);
        }
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A 16-bit mono PCM WAV of a few silent samples.</summary>
    public static byte[] Wav()
    {
        const int rate = 8000, samples = 16;
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return s.ToArray();
    }

    /// <summary>The smallest data the font reader accepts: a TrueType header with one table record.</summary>
    public static byte[] Font()
    {
        var data = new byte[28];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 1);
        return data;
    }

    /// <summary>An atlas document over the texture asset <paramref name="texture"/> of the same bundle.</summary>
    public static string Atlas(string tag, string texture, params string[] sprites)
    {
        var items = sprites.Select((n, i) => $$"""{"name":"{{n}}","texture":"{{texture}}","rect":[{{i % 2}},0,1,1]}""");
        return $$"""{"tag":"{{tag}}","sprites":[{{string.Join(",", items)}}]}""";
    }

    public static AssetBundleBuilder Sprites(this AssetBundleBuilder builder, params string[] names)
    {
        foreach (var n in names) builder.Add(n, "Sprite", Png());
        return builder;
    }
}
