/*
 * Walks a multipart body from delimiter to delimiter with a span that shrinks as each piece is
 * consumed, and fails the running test through Assert at the first departure from the layout. Read
 * takes the boundary from the content type and turns one part into a ReceivedPart per turn of its
 * loop. Disposition then picks a quoted parameter out of a finished part's headers.
 */
using System.Text;

namespace Fernwick.Engine.Tests.Web;

/// <summary>One part as a receiver sees it.</summary>
sealed record ReceivedPart(Dictionary<string, string> Headers, byte[] Data)
{
    public string? Disposition(string parameter)
    {
        if (!Headers.TryGetValue("Content-Disposition", out var value)) return null;
        foreach (var piece in value.Split(';'))
        {
            var trimmed = piece.Trim();
            // For name="a" the slice skips the four letters, the equals sign and the opening
            // quote, and drops the closing quote, leaving a. An unquoted value does not match.
            if (trimmed.StartsWith(parameter + "=\"", StringComparison.Ordinal) && trimmed.EndsWith('"'))
                return trimmed[(parameter.Length + 2)..^1];
        }
        return null;
    }
}

/// <summary>A strict multipart/form-data reader for checking what the server received: the body must be
/// exactly delimiter, headers, blank line, data, CRLF ... closing delimiter.</summary>
static class MultipartReader
{
    public static List<ReceivedPart> Read(string contentType, byte[] body)
    {
        const string marker = "boundary=";
        var at = contentType.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(contentType.StartsWith("multipart/form-data;", StringComparison.Ordinal) && at > 0, contentType);
        // Takes everything after the marker, so the boundary has to be the last parameter of the
        // content type.
        var boundary = Encoding.ASCII.GetBytes("--" + contentType[(at + marker.Length)..].Trim('"'));
        var parts = new List<ReceivedPart>();
        var span = body.AsSpan();
        Assert.True(span.StartsWith(boundary), "body starts with the first delimiter");
        span = span[boundary.Length..];
        while (true)
        {
            // Compares the whole remainder, so bytes after the closing delimiter do not end the
            // loop and fail the next assertion.
            if (span.SequenceEqual("--\r\n"u8)) return parts;
            Assert.True(span.StartsWith("\r\n"u8), "delimiter ends its line");
            span = span[2..];
            var headerEnd = span.IndexOf("\r\n\r\n"u8);
            Assert.True(headerEnd >= 0, "part headers end with a blank line");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in Encoding.UTF8.GetString(span[..headerEnd]).Split("\r\n"))
            {
                var colon = line.IndexOf(':');
                Assert.True(colon > 0, $"header line '{line}'");
                headers[line[..colon]] = line[(colon + 1)..].Trim();
            }
            span = span[(headerEnd + 4)..];
            var next = IndexOfDelimiter(span, boundary);
            Assert.True(next >= 0, "part is followed by a delimiter");
            parts.Add(new ReceivedPart(headers, span[..next].ToArray()));
            // Skips the CRLF and the delimiter, leaving the span as the loop expects it on entry:
            // just behind a delimiter.
            span = span[(next + 2 + boundary.Length)..];
        }
    }

    /// <summary>
    /// The CRLF before a delimiter belongs to the delimiter and not to the data. A part without
    /// data therefore gives index 0 and an empty array.
    /// </summary>
    static int IndexOfDelimiter(ReadOnlySpan<byte> span, byte[] boundary)
    {
        var delimiter = new byte[boundary.Length + 2];
        delimiter[0] = (byte)'\r';
        delimiter[1] = (byte)'\n';
        boundary.CopyTo(delimiter, 2);
        return span.IndexOf(delimiter);
    }
}
