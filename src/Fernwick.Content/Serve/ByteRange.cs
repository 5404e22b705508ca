using System.Globalization;

namespace Fernwick.Content;

/// <summary>A single byte range of a "Range: bytes=..." request header.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    public enum Outcome
    {
        /// <summary>No usable range: send the whole file (no header, another unit, several ranges).</summary>
        Whole,
        Partial,
        /// <summary>A well-formed range that lies outside the file: 416.</summary>
        Unsatisfiable,
    }

    /// <summary>Reads the header against a file of <paramref name="fileLength"/> bytes.</summary>
    public static Outcome Parse(string? header, long fileLength, out ByteRange range)
    {
        range = default;
        if (string.IsNullOrWhiteSpace(header)) return Outcome.Whole;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.Whole;
        var set = text[6..].Trim();
        // Several ranges would need a multipart answer; sending the whole file is also a valid answer.
        if (set.Contains(',')) return Outcome.Whole;
        var dash = set.IndexOf('-');
        if (dash < 0) return Outcome.Whole;
        var first = set[..dash].Trim();
        var last = set[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            // "bytes=-N": the last N bytes.
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix)) return Outcome.Whole;
            if (suffix == 0 || fileLength == 0) return Outcome.Unsatisfiable;
            var n = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - n, n);
            return Outcome.Partial;
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out var start)) return Outcome.Whole;
        long end;
        if (last.Length == 0) end = fileLength - 1;
        else if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out end) || end < start) return Outcome.Whole;
        if (start >= fileLength) return Outcome.Unsatisfiable;
        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return Outcome.Partial;
    }
}
