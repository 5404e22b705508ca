using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The bytes of a save file: the time stamp as decimal ASCII digits, the 5-byte marker
/// <see cref="SaveFileManager.ysConst"/>, then a gzip stream of the save text in UTF-8.
/// </summary>
internal static class SaveEnvelope
{
    /// <summary>How far into a file the reader looks for the marker.</summary>
    public const int MarkerSearchLength = 100;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Time stamp, marker and the gzip-compressed text (default level), back to back.</summary>
    public static byte[] Build(string timeStamp, string text) => Build(timeStamp, [text]);

    /// <summary>The same for a text given as the pieces it is made of, in order.</summary>
    public static byte[] Build(string timeStamp, IReadOnlyList<string> text)
    {
        var length = 0L;
        foreach (var piece in text) length += piece.Length;
        using var file = new MemoryStream((int)Math.Min(int.MaxValue, length / 3 + 256));
        file.Write(Encoding.ASCII.GetBytes(timeStamp));
        file.Write(SaveFileManager.MarkerBytes);
        using (var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true))
        using (var writer = new StreamWriter(gzip, Utf8NoBom, bufferSize: 1 << 16))
        {
            foreach (var piece in text) writer.Write(piece);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Where the body starts: 5 bytes after the first byte (within the first 100) equal to the
    /// marker's first byte; when there is none, 5 bytes after the examined range.
    /// </summary>
    public static int BodyStart(ReadOnlySpan<byte> file) => MarkerPosition(file) + SaveFileManager.MarkerBytes.Length;

    /// <summary>The position of the marker's first byte within the first 100 bytes; the end of that
    /// range when it is not there.</summary>
    public static int MarkerPosition(ReadOnlySpan<byte> file)
    {
        var head = file[..Math.Min(file.Length, MarkerSearchLength)];
        var at = head.IndexOf(SaveFileManager.MarkerBytes[0]);
        return at >= 0 ? at : head.Length;
    }

    /// <summary>
    /// The save text of a file image, or false when the body is missing, is no gzip stream, or is not
    /// complete (its trailer's CRC-32 and length disagree with what it decompresses to).
    /// </summary>
    public static bool TryReadText(byte[] file, out string text)
    {
        text = "";
        var start = BodyStart(file);
        if (start > file.Length) return false;
        var body = file.AsSpan(start);
        // A gzip member is at least a 10-byte header and an 8-byte trailer.
        if (body.Length < 18 || body[0] != 0x1F || body[1] != 0x8B) return false;
        byte[] payload;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(file, start, file.Length - start, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream(body.Length * 4);
            gzip.CopyTo(output);
            payload = output.ToArray();
        }
        catch (InvalidDataException) { return false; }
        // The platform's gzip reader does not check that a stream is complete (a file cut short
        // decompresses to a shorter text without an error), so the body is only trusted when its
        // trailer matches what it decompressed to.
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(body[^8..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(body[^4..]);
        if (size != unchecked((uint)payload.Length) || crc != Crc32.Compute(payload)) return false;
        text = Utf8NoBom.GetString(payload);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>
    /// The save time of a file image in milliseconds since 1970-01-01 UTC: the text before the marker,
    /// or the current time when the marker comes first, the file is empty, or the text is no 64-bit integer.
    /// </summary>
    public static double ReadTime(ReadOnlySpan<byte> head)
    {
        var at = MarkerPosition(head);
        if (at > 0 && long.TryParse(head[..at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp))
            return stamp;
        return Util.GetTimeStampNumber();
    }

    /// <summary>The time stamp of the file at <paramref name="path"/> (see <see cref="ReadTime"/>);
    /// a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static double ReadFileTime(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> head = stackalloc byte[MarkerSearchLength];
        var read = 0;
        while (read < head.Length)
        {
            var n = stream.Read(head[read..]);
            if (n == 0) break;
            read += n;
        }
        return ReadTime(head[..read]);
    }
}
