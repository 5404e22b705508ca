using System.Buffers.Binary;
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

/// <summary>Tiny asset payloads made in the test: PNG images, a WAV sound, a font header.</summary>
internal static class TestPayloads
{
    /// <summary>A solid white RGBA PNG, written by the engine's own encoder.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)255);
        return PngEncoder.Encode(width, height, rgba);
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
