/*
 * Builds request bodies in memory as byte arrays, in two formats. For multipart, a boundary comes
 * from NewBoundary or is checked by CheckBoundary, and Encode frames the sections with it. Encode
 * may replace a generated boundary through its ref parameter, so ContentType must be given the
 * array as it stands after that call, or header and body disagree. EncodeForm stands apart and
 * needs no boundary. No mutable state is kept between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Fernwick.Engine;

/// <summary>Writes multipart/form-data bodies (RFC 7578) and form-urlencoded bodies.</summary>
internal static class MultipartBody
{
    const string BoundaryAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>
    /// Draws 40 characters from the 62 letters and digits, so the result fits the length and
    /// character rules of CheckBoundary.
    /// </summary>
    public static byte[] NewBoundary()
    {
        var boundary = new byte[40];
        for (var i = 0; i < boundary.Length; i++)
            boundary[i] = (byte)BoundaryAlphabet[RandomNumberGenerator.GetInt32(BoundaryAlphabet.Length)];
        return boundary;
    }

    /// <summary>Rejects boundaries a receiver could not parse: 1 to 70 characters of the RFC 2046 set,
    /// not ending in a space.</summary>
    public static void CheckBoundary(byte[] boundary)
    {
        ArgumentNullException.ThrowIfNull(boundary);
        if (boundary.Length is < 1 or > 70)
            throw new ArgumentException("A multipart boundary must have 1 to 70 characters.", nameof(boundary));
        // Bytes from 0x80 up become characters outside the list and are rejected, so ContentType
        // can decode an accepted boundary as ASCII without loss.
        foreach (var b in boundary)
            if (!(b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z')
                && "'()+_,-./:=? ".IndexOf((char)b) < 0)
                throw new ArgumentException($"A multipart boundary may not contain the byte 0x{b:x2}.", nameof(boundary));
        if (boundary[^1] == (byte)' ')
            throw new ArgumentException("A multipart boundary may not end with a space.", nameof(boundary));
    }

    public static string ContentType(byte[] boundary) =>
        "multipart/form-data; boundary=" + Encoding.ASCII.GetString(boundary);

    /// <summary>The body; a generated boundary is replaced when some part happens to contain it.</summary>
    public static byte[] Encode(IReadOnlyList<IMultipartSection> sections, ref byte[] boundary, bool boundaryGiven)
    {
        ArgumentNullException.ThrowIfNull(sections);
        // Runs before the boundary search and the writing, since both read members of each
        // section.
        for (var i = 0; i < sections.Count; i++)
            if (sections[i] is null) throw new ArgumentException($"Multipart section {i} is null.", nameof(sections));
        while (!boundaryGiven && AnyContains(sections, boundary)) boundary = NewBoundary();

        using var body = new MemoryStream();
        foreach (var section in sections)
        {
            // With boundary B, a section named a holding "1" gives --B, the disposition line, an
            // empty line, 1, then --B--.
            Write(body, "--");
            body.Write(boundary);
            Write(body, "\r\nContent-Disposition: form-data");
            if (!string.IsNullOrEmpty(section.sectionName))
                Write(body, "; name=\"" + Quote(section.sectionName) + "\"");
            if (!string.IsNullOrEmpty(section.fileName))
                Write(body, "; filename=\"" + Quote(section.fileName) + "\"");
            Write(body, "\r\n");
            if (!string.IsNullOrEmpty(section.contentType))
                Write(body, "Content-Type: " + HeaderValue(section.contentType) + "\r\n");
            // The empty line ends the part's headers and is needed even when no content type was
            // written.
            Write(body, "\r\n");
            body.Write(section.sectionData ?? []);
            // This line break belongs to the delimiter that follows; receivers don't count it as
            // data.
            Write(body, "\r\n");
        }
        Write(body, "--");
        body.Write(boundary);
        Write(body, "--\r\n");
        return body.ToArray();
    }

    /// <summary>name=value pairs joined with "&amp;", names and values percent-encoded.</summary>
    public static byte[] EncodeForm(IEnumerable<KeyValuePair<string, byte[]>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            // A field appends at least "=", even with empty name and value, so a non-empty text
            // means a field came before.
            if (text.Length > 0) text.Append('&');
            PercentEncode(text, Encoding.UTF8.GetBytes(name));
            text.Append('=');
            PercentEncode(text, value);
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    static void PercentEncode(StringBuilder text, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            // Works on bytes, so "é" in a name becomes %C3%A9, and a space becomes %20, not "+".
            if (b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z'
                || b == '-' || b == '_' || b == '.' || b == '~')
                text.Append((char)b);
            else
                text.Append('%').Append(b.ToString("X2"));
        }
    }

    // Field and file names are quoted strings: escape what would end the quote or the header line.
    static string Quote(string value) =>
        value.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    /// <summary>
    /// Unlike names, this value is written unquoted, so line breaks are refused rather than
    /// escaped; one would start a new header line.
    /// </summary>
    static string HeaderValue(string value)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"A multipart content type may not contain line breaks: '{value}'.");
        return value;
    }

    /// <summary>
    /// Looks for the bare boundary without its leading dashes, which is stricter than matching a
    /// whole delimiter. Null data never matches; Encode writes it as empty.
    /// </summary>
    static bool AnyContains(IReadOnlyList<IMultipartSection> sections, byte[] boundary)
    {
        foreach (var section in sections)
            if (section.sectionData is { } data && data.AsSpan().IndexOf(boundary) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Encodes as UTF-8, so names outside ASCII keep their characters.
    /// </summary>
    static void Write(Stream stream, string ascii) => stream.Write(Encoding.UTF8.GetBytes(ascii));
}
