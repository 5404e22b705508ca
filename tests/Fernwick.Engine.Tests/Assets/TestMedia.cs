using System.Runtime.CompilerServices;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Small media files made in the test: PNG images, WAV sounds, font headers, fixture paths.</summary>
internal static class TestMedia
{
    // Test images go through the engine's own encoder: the tests then read what the engine writes
    // (screenshots, texture exports), and no second PNG writer has to be kept right.

    /// <summary>An RGBA PNG; <paramref name="rowsTopDown"/> lists rows top to bottom, as image files store them.</summary>
    public static byte[] Png(Color32[][] rowsTopDown) =>
        Png(rowsTopDown[0].Length, rowsTopDown.Length, (x, y) => rowsTopDown[y][x]);

    /// <summary>A solid-colour PNG.</summary>
    public static byte[] Png(int width, int height, Color32 color) => Png(width, height, (_, _) => color);

    /// <summary>An RGBA PNG whose pixel at column x, row y (rows from the top) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var rgba = new byte[width * height * 4];
        var at = 0;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                rgba[at++] = c.r;
                rgba[at++] = c.g;
                rgba[at++] = c.b;
                rgba[at++] = c.a;
            }
        return PngEncoder.Encode(width, height, rgba);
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
