namespace Fernwick.Engine;

/// <summary>
/// CRC-32 (IEEE 802.3, the polynomial ZIP, gzip and PNG share): bundle checksums, bundle archive
/// entries, PNG chunks and the trailer of gzip-compressed saves all use this one.
/// </summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 of <paramref name="data"/> (0 for no bytes).</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues a finished CRC-32 over more bytes: <c>Append(Compute(a), b)</c> is the
    /// CRC-32 of a followed by b.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var c = crc ^ 0xFFFFFFFFu;
        var t = table;
        foreach (var b in data)
            c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
