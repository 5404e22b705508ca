using System.IO.Compression;
using System.Net.Http.Headers;

namespace Fernwick.Engine;

/// <summary>
/// What a response's framing headers allow: its Content-Length must be one valid non-negative number
/// (repeats allowed only when equal), and its Content-Encoding says how to turn the bytes received
/// into the body (gzip, deflate, br; the codings listed are undone last first).
/// </summary>
internal static class ResponseFraming
{
    /// <summary>Why the Content-Length headers are unusable, or null when they are fine (or absent).</summary>
    public static string? ContentLengthError(HttpResponseMessage response)
    {
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values)) return null;
        long? seen = null;
        foreach (var raw in values)
            foreach (var part in raw.Split(','))
            {
                var text = part.Trim(' ', '\t');
                if (!IsLength(text, out var length))
                    return $"its Content-Length '{raw}' is not a valid non-negative number";
                if (seen is { } earlier && earlier != length)
                    return $"it has different Content-Length values ({earlier} and {length})";
                seen = length;
            }
        return null;
    }

    static bool IsLength(string text, out long length)
    {
        length = 0;
        if (text.Length == 0) return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            if (length > (long.MaxValue - (c - '0')) / 10) return false;
            length = length * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>The content codings applied to the body, in the order they were applied ("identity" dropped).</summary>
    public static List<string> Codings(HttpContentHeaders headers)
    {
        var codings = new List<string>();
        if (!headers.NonValidated.TryGetValues("Content-Encoding", out var values)) return codings;
        foreach (var raw in values)
            foreach (var part in raw.Split(','))
            {
                var coding = part.Trim(' ', '\t').ToLowerInvariant();
                if (coding.Length > 0 && coding != "identity") codings.Add(coding);
            }
        return codings;
    }

    /// <summary>The first coding this side cannot undo, or null.</summary>
    public static string? Unsupported(List<string> codings) =>
        codings.FirstOrDefault(c => c is not ("gzip" or "x-gzip" or "deflate" or "br"));

    /// <summary>A stream of the body with every coding undone.</summary>
    public static Stream Decoding(Stream received, List<string> codings)
    {
        var stream = received;
        for (var i = codings.Count - 1; i >= 0; i--)
            stream = codings[i] switch
            {
                "gzip" or "x-gzip" => new GZipStream(stream, CompressionMode.Decompress),
                "deflate" => new ZLibStream(stream, CompressionMode.Decompress),
                "br" => new BrotliStream(stream, CompressionMode.Decompress),
                var other => throw new NotSupportedException($"Content-Encoding '{other}'"),
            };
        return stream;
    }
}
