namespace Fernwick.Engine;

/// <summary>The headers a request was given, in the order they were first set; names case-insensitive.</summary>
internal sealed class RequestHeaders
{
    // Headers that describe the body travel on the content, not on the request.
    static readonly HashSet<string> contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Location",
        "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    // The connection itself decides these; a caller's value could break the framing of the message.
    static readonly HashSet<string> transportHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Host", "Keep-Alive", "Proxy-Connection", "TE", "Trailer", "Transfer-Encoding", "Upgrade",
    };

    readonly List<KeyValuePair<string, string>> entries = [];

    public IReadOnlyList<KeyValuePair<string, string>> Entries => entries;

    public static bool IsContentHeader(string name) => contentHeaders.Contains(name);

    /// <summary>"Content-Length" is accepted and ignored: the body's own length is always sent.</summary>
    public static bool IsIgnored(string name) => name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase);

    public void Set(string name, string value)
    {
        Check(name, value);
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                entries[i] = new(entries[i].Key, value);
                return;
            }
        entries.Add(new(name, value));
    }

    public string? Get(string name)
    {
        foreach (var (key, value) in entries)
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    static void Check(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        foreach (var c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".IndexOf(c) >= 0)
                throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        foreach (var c in value)
            if (c is '\r' or '\n' or '\0')
                throw new ArgumentException($"The value of header '{name}' may not contain line breaks or NUL.", nameof(value));
        if (transportHeaders.Contains(name))
            throw new ArgumentException($"The header '{name}' is managed by the connection and cannot be set.", nameof(name));
    }
}
