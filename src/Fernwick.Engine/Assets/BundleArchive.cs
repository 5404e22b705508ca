using System.IO.Compression;

namespace Fernwick.Engine;

/// <summary>Opening bundle archives and reading their entries with clear errors for damaged files.
/// The ZIP reader reports some damage only when the directory is first walked or an entry opened, so
/// the directory is walked here at once and every reader error becomes an <see cref="AssetBundleException"/>.</summary>
internal static class BundleArchive
{
    public static ZipArchive Open(byte[] data, string source)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (IsReadError(e))
        {
            throw new AssetBundleException($"{source} is not an asset bundle: it is not a ZIP archive, or it is truncated or damaged ({e.Message}).", e);
        }
        try
        {
            _ = archive.Entries.Count;
            return archive;
        }
        catch (Exception e) when (IsReadError(e))
        {
            archive.Dispose();
            throw new AssetBundleException($"{source} is not an asset bundle: its ZIP directory is truncated or damaged ({e.Message}).", e);
        }
    }

    /// <summary>Errors the ZIP reader and decompressors raise for damaged or unsupported data.</summary>
    public static bool IsReadError(Exception e) =>
        e is InvalidDataException or IOException or NotSupportedException or ArgumentException or FormatException
            or UnauthorizedAccessException or IndexOutOfRangeException or OverflowException;

    /// <summary>The whole entry, checked against the CRC the archive records for it. An entry that
    /// declares more than <see cref="AssetBundle.MaxEntryBytes"/> is refused before anything is read.</summary>
    public static byte[] ReadAll(ZipArchiveEntry entry, string source)
    {
        if (entry.Length > AssetBundle.MaxEntryBytes || entry.Length > Array.MaxLength)
            throw new AssetBundleException(
                $"{source}: entry '{entry.FullName}' declares {entry.Length} bytes, more than the {AssetBundle.MaxEntryBytes} bytes an entry may hold.");
        var bytes = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            // One byte past the declared size is enough to know it lies; nothing more is read.
            if (stream.ReadByte() >= 0)
                throw new AssetBundleException($"{source}: entry '{entry.FullName}' holds more data than its recorded size.");
        }
        catch (Exception e) when (e is EndOfStreamException || IsReadError(e))
        {
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is damaged or truncated ({e.Message}).", e);
        }
        if (Crc32.Compute(bytes) != entry.Crc32)
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is damaged (its CRC does not match).");
        return bytes;
    }
}
