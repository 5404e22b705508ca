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

    // Reading refuses what writing could not give back: a byte sequence that is no UTF-8 would be
    // written as U+FFFD by the next save.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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

    /// <summary>The save text of a file image, or false when it is damaged (see the overload).</summary>
    public static bool TryReadText(byte[] file, out string text) => TryReadText(file, out text, out _);

    /// <summary>
    /// The save text of a file image, or false with the reason when the body is missing, is no gzip
    /// stream, is not complete (its trailer's CRC-32 and length disagree with what it decompresses
    /// to), expands beyond <see cref="SaveFileManager.MaxSaveTextBytes"/> (decompressing stops there),
    /// or is not valid UTF-8 (the text could not be written back byte for byte).
    /// </summary>
    public static bool TryReadText(byte[] file, out string text, out string problem)
    {
        text = "";
        problem = "";
        var start = BodyStart(file);
        if (start > file.Length)
        {
            problem = "it has no compressed body";
            return false;
        }
        var body = file.AsSpan(start);
        // A gzip member is at least a 10-byte header and an 8-byte trailer.
        if (body.Length < 18 || body[0] != 0x1F || body[1] != 0x8B)
        {
            problem = "its body is no gzip stream";
            return false;
        }
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(body[^8..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(body[^4..]);
        if (!TryInflate(file, start, size, out var payload, out var length, out problem)) return false;
        // The platform's gzip reader does not check that a stream is complete (a file cut short
        // decompresses to a shorter text without an error), so the body is only trusted when its
        // trailer matches what it decompressed to.
        var decoded = payload.AsSpan(0, length);
        if (size != unchecked((uint)length) || crc != Crc32.Compute(decoded))
        {
            problem = "its compressed body is incomplete (the gzip trailer does not match)";
            return false;
        }
        var bom = decoded.StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        try
        {
            text = StrictUtf8.GetString(payload, bom, length - bom);
        }
        catch (DecoderFallbackException e)
        {
            problem = $"its text is not valid UTF-8 (at byte {bom + Math.Max(0, e.Index)})";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Decompresses the body into a buffer that grows as needed (sized from the trailer's length,
    /// within what the body could expand to), and stops at the text limit without reading further.
    /// </summary>
    static bool TryInflate(byte[] file, int start, uint declaredSize, out byte[] payload, out int length, out string problem)
    {
        const int Limit = SaveFileManager.MaxSaveTextBytes;
        problem = "";
        length = 0;
        var bodyLength = file.Length - start;
        // Deflate expands at most about 1032 to 1; a trailer claiming more is a lie, not a hint.
        var hint = Math.Min(Math.Min((long)declaredSize, (long)bodyLength * 1032), Limit);
        payload = new byte[Math.Max(hint, 256)];
        try
        {
            using var gzip = new GZipStream(new MemoryStream(file, start, bodyLength, writable: false), CompressionMode.Decompress);
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                if (length == payload.Length)
                {
                    // Full: the usual end, as the trailer said; grow only when more comes.
                    if (gzip.Read(probe) == 0) return true;
                    if (length >= Limit)
                    {
                        problem = $"its text is larger than {Limit / (1024 * 1024)} MiB, the most a save may hold";
                        return false;
                    }
                    Array.Resize(ref payload, (int)Math.Min((long)payload.Length * 2, Limit));
                    payload[length++] = probe[0];
                    continue;
                }
                var read = gzip.Read(payload, length, payload.Length - length);
                if (read == 0) return true;
                length += read;
            }
        }
        catch (InvalidDataException e)
        {
            problem = "its compressed body is damaged: " + e.Message;
            return false;
        }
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
        RequireFile(path);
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

    /// <summary>
    /// Throws unless <paramref name="path"/> is a regular file: <see cref="FileNotFoundException"/>
    /// when nothing is there, an <see cref="IOException"/> for a folder, FIFO or device, whose
    /// opening or reading might never end.
    /// </summary>
    public static void RequireFile(string path)
    {
        var kind = FileKind.Of(path);
        if (kind == PathKind.Regular) return;
        if (kind == PathKind.Missing) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        throw new IOException($"'{Path.GetFullPath(path)}' is {FileKind.Describe(kind)}, not a save file.");
    }
}
