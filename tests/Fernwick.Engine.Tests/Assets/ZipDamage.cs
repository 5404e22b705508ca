using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Targeted damage to the records of a ZIP archive: the kind of file a cut download, a bad
/// disk or a hostile server hands over, with everything else intact.</summary>
internal static class ZipDamage
{
    const uint EndOfDirectory = 0x06054b50, DirectoryEntry = 0x02014b50;

    /// <summary>Both entry counts of the end-of-directory record moved by <paramref name="delta"/>.</summary>
    public static byte[] WrongEntryCount(byte[] zip, int delta)
    {
        var copy = (byte[])zip.Clone();
        var end = FindLast(copy, EndOfDirectory);
        foreach (var at in new[] { end + 8, end + 10 })
            BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(at)) + delta));
        return copy;
    }

    /// <summary>The uncompressed size the directory (and the local header) records for one entry.</summary>
    public static byte[] DeclaredSize(byte[] zip, string entry, uint size)
    {
        var copy = (byte[])zip.Clone();
        var central = DirectoryEntryOf(copy, entry);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(central + 24), size);
        var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(central + 42));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(local + 22), size);
        return copy;
    }

    /// <summary>The local header of one entry overwritten, so only opening that entry finds the damage.</summary>
    public static byte[] BrokenLocalHeader(byte[] zip, string entry)
    {
        var copy = (byte[])zip.Clone();
        var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(DirectoryEntryOf(copy, entry) + 42));
        copy.AsSpan(local, 4).Fill(0xEE);
        return copy;
    }

    /// <summary>The compression method the directory records for one entry (e.g. 99, which no reader knows).</summary>
    public static byte[] CompressionMethod(byte[] zip, string entry, ushort method)
    {
        var copy = (byte[])zip.Clone();
        var central = DirectoryEntryOf(copy, entry);
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(central + 10), method);
        var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(central + 42));
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(local + 8), method);
        return copy;
    }

    /// <summary>A ZIP of deflated entries (payloads given as bytes).</summary>
    public static byte[] Deflated(params (string name, byte[] data)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return output.ToArray();
    }

    static int DirectoryEntryOf(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (var at = FindLast(zip, EndOfDirectory); at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != DirectoryEntry) continue;
            var length = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            if (zip.AsSpan(at + 46, length).SequenceEqual(name)) return at;
        }
        throw new ArgumentException($"no directory entry '{entry}'", nameof(entry));
    }

    static int FindLast(byte[] zip, uint signature)
    {
        for (var at = zip.Length - 4; at >= 0; at--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == signature) return at;
        throw new ArgumentException("no such record", nameof(zip));
    }

}
