using System.Buffers.Binary;
using System.IO.Compression;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>The bundle the load benchmarks read: many small assets of one kind.</summary>
internal static class BundleBenchData
{
    public static (byte[] bundle, string[] names) Build(string kind, int count)
    {
        var builder = new AssetBundleBuilder($"bench/{kind.ToLowerInvariant()}.unity3d");
        var names = new string[count];
        var icon = Png4x4();
        for (var i = 0; i < count; i++)
        {
            names[i] = $"asset{i:D4}";
            if (kind == "Texture") builder.Add(names[i], "Texture", icon, path: $"icons/{names[i]}.png");
            else builder.AddText(names[i], "TextAsset", $"return {{ id = {i}, name = \"{names[i]}\", weight = {i * 7 % 13} }}\n", path: $"lua/{names[i]}.lua");
        }
        return (builder.Build(), names);
    }

    /// <summary>A 4x4 RGBA PNG: a typical tiny icon payload.</summary>
    static byte[] Png4x4()
    {
        var raw = new MemoryStream();
        for (var y = 0; y < 4; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < 4; x++) raw.Write([(byte)(x * 60), (byte)(y * 60), 128, 255]);
        }
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 4);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 4);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, idat.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        byte[] typed = [.. type, .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(typed));
        s.Write(n);
    }
}
