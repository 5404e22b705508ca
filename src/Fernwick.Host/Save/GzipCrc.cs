namespace Fernwick.Host;

/// <summary>
/// CRC-32 as gzip stores it in its trailer. The platform's gzip reader does not check that a stream
/// is complete (a file cut short decompresses to a shorter text without an error), so a save body is
/// only trusted when its trailer matches what it decompressed to.
/// </summary>
internal static class GzipCrc
{
    static readonly uint[] table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        var t = table;
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
