using System.IO.Compression;

namespace Fernwick.Engine;

/// <summary>Opening bundle archives and reading their entries with clear errors for damaged files.</summary>
internal static class BundleArchive
{
    public static ZipArchive Open(byte[] data, string source)
    {
        try
        {
            return new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleException($"{source} is not an asset bundle: it is not a ZIP archive, or it is truncated or damaged ({e.Message}).", e);
        }
    }

    /// <summary>The whole entry, checked against the CRC the archive records for it.</summary>
    public static byte[] ReadAll(ZipArchiveEntry entry, string source)
    {
        if (entry.Length > Array.MaxLength)
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is too large ({entry.Length} bytes).");
        var bytes = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
                throw new AssetBundleException($"{source}: entry '{entry.FullName}' holds more data than its recorded size.");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is damaged or truncated ({e.Message}).", e);
        }
        if (Crc32.Compute(bytes) != entry.Crc32)
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is damaged (its CRC does not match).");
        return bytes;
    }
}
