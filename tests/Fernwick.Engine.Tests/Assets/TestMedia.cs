using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Small media files made in the test: PNG images, WAV sounds, font headers, fixture paths.</summary>
internal static class TestMedia
{
    /// <summary>An RGBA PNG; <paramref name="rowsTopDown"/> lists rows top to bottom, as image files store them.</summary>
    public static byte[] Png(Color32[][] rowsTopDown)
    {
        var height = rowsTopDown.Length;
        var width = rowsTopDown[0].Length;
        var raw = new MemoryStream();
        foreach (var row in rowsTopDown)
        {
            raw.WriteByte(0); // filter: none
            foreach (var c in row) raw.Write([c.r, c.g, c.b, c.a]);
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A solid-colour PNG.</summary>
    public static byte[] Png(int width, int height, Color32 color) =>
        Png([.. Enumerable.Range(0, height).Select(_ => Enumerable.Repeat(color, width).ToArray())]);

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(typed));
        s.Write(n);
    }

    /// <summary>A WAV file with a "fmt " chunk of the given encoding and the raw sample bytes.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] samples, bool extensible = false,
        byte[]? extraChunkBeforeData = null)
    {
        var fmt = new MemoryStream();
        var w = new BinaryWriter(fmt);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0); // channel mask
            w.Write(format); // sub-format GUID: format code, then the fixed tail
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        var body = new MemoryStream();
        var b = new BinaryWriter(body);
        b.Write("WAVE"u8);
        b.Write("fmt "u8);
        b.Write((int)fmt.Length);
        b.Write(fmt.ToArray());
        if (extraChunkBeforeData is not null) b.Write(extraChunkBeforeData);
        b.Write("data"u8);
        b.Write(samples.Length);
        b.Write(samples);
        if (samples.Length % 2 == 1) b.Write((byte)0);
        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        f.Write("RIFF"u8);
        f.Write((int)body.Length);
        f.Write(body.ToArray());
        return file.ToArray();
    }

    /// <summary>The smallest byte run that passes as a TrueType font header with one table.</summary>
    public static byte[] FontHeader() => [0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0, 0, 0, 0, 0, 0, .. new byte[16]];

    /// <summary>A file checked in beside this source file under Fixtures/: found from the source path the
    /// compiler recorded, or, when builds map source paths away, from the output folder upwards.</summary>
    public static string Fixture(string name, [CallerFilePath] string here = "")
    {
        var beside = Path.Combine(Path.GetDirectoryName(here) ?? "", "Fixtures", name);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fernwick.Engine.Tests", "Assets", "Fixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Test fixture '{name}' not found beside {here} or above {AppContext.BaseDirectory}.");
    }
}
