namespace Fernwick.Engine;

/// <summary>
/// What a request's address points at: an http(s) resource or a local file. Local files come as plain
/// paths or as "file:" addresses in the many spellings hosts build: "file:///abs", "file://" + "/abs",
/// "file:////abs", "file://localhost/abs", "file:/abs", and Windows drive forms "file:///C:/x",
/// "file://C:/x".
/// </summary>
internal readonly record struct RequestTarget(Uri? HttpUri, string? FilePath, string? Error)
{
    public bool IsFile => FilePath is not null;

    public static RequestTarget Parse(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return Fail("No URL given.");
        var text = url.Trim();
        if (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host)
                ? new(uri, null, null)
                : Fail($"Malformed URL: '{text}'.");
        }
        if (text.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = FilePathOf(text[5..]);
            return path.Length == 0 ? Fail($"The file URL '{text}' names no file.") : new(null, path, null);
        }
        var scheme = SchemeOf(text);
        if (scheme is not null)
            return Fail(scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
                ? $"Malformed URL: '{text}'."
                : $"Unsupported URL scheme '{scheme}' in '{text}'.");
        return new(null, text, null);
    }

    /// <summary>The local path of what follows "file:".</summary>
    internal static string FilePathOf(string rest)
    {
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
            else if (!rest.StartsWith('/') && !StartsWithDrive(rest) && OperatingSystem.IsWindows())
                return @"\\" + rest.Replace('/', '\\'); // file://server/share/x
        }
        var trimmed = rest.TrimStart('/', '\\');
        if (trimmed.Length == 0) return "";
        if (StartsWithDrive(trimmed)) return trimmed;
        return OperatingSystem.IsWindows() ? @"\" + trimmed : "/" + trimmed;
    }

    /// <summary>Paths to try for a file address: as written, then percent-decoded when that differs.</summary>
    public IEnumerable<string> FileCandidates()
    {
        var path = FilePath!;
        yield return path;
        if (path.Contains('%'))
        {
            string decoded;
            try { decoded = Uri.UnescapeDataString(path); }
            catch (UriFormatException) { yield break; }
            if (decoded != path) yield return decoded;
        }
    }

    static bool StartsWithDrive(string s) =>
        s.Length >= 2 && char.IsAsciiLetter(s[0]) && s[1] == ':' && (s.Length == 2 || s[2] is '/' or '\\');

    // A scheme needs two or more characters before its ':', so "C:\x" and "C:/x" stay paths.
    static string? SchemeOf(string text)
    {
        var colon = text.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(text[0])) return null;
        for (var i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(text[i]) || text[i] is '+' or '-' or '.')) return null;
        return text[..colon];
    }

    static RequestTarget Fail(string error) => new(null, null, error);
}
