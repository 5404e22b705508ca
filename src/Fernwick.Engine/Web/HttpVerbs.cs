namespace Fernwick.Engine;

/// <summary>HTTP method names.</summary>
internal static class HttpVerbs
{
    public const string Get = "GET", Post = "POST", Put = "PUT", Head = "HEAD", Delete = "DELETE";

    static readonly string[] standard = [Get, Post, Put, Head, Delete, "PATCH", "OPTIONS", "TRACE", "CONNECT"];

    /// <summary>Standard methods in upper case ("Post" becomes "POST"); others checked and kept as given.</summary>
    public static string Normalize(string? method)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        foreach (var known in standard)
            if (known.Equals(method, StringComparison.OrdinalIgnoreCase)) return known;
        foreach (var c in method)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".IndexOf(c) >= 0)
                throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        return method;
    }
}
