/*
 * Parses JSON source files and checks their values, turning bad input into a ContentBuildException
 * that names the file. A caller gets a root element from ParseObject or Parse, passes it to
 * CheckKeys, then reads members through the typed readers, whose "what" argument names the value
 * in the message. Plain and Compact go the other way and write an element out again.
 */
using System.Text.Json;

namespace Fernwick.Content;

/// <summary>
/// Strict reading of the hand-written description files: comments and trailing commas are allowed,
/// unknown keys are errors (a misspelt key would otherwise be silently ignored).
/// </summary>
internal static class SourceJson
{
    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static JsonElement ParseObject(byte[] bytes, string display)
    {
        ReadOnlyMemory<byte> data = bytes;
        // JsonDocument.Parse rejects a UTF-8 byte order mark, so it is sliced off first, without
        // copying the rest.
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        try
        {
            using var doc = JsonDocument.Parse(data, options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException(display, "must hold a JSON object");
            // Elements die with their document, which is disposed on return; the clone stands on
            // its own.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(display, $"is not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Like ParseObject, but the root may be of any kind, such as an array or a number.
    /// </summary>
    public static JsonElement Parse(byte[] bytes, string display)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        try
        {
            using var doc = JsonDocument.Parse(data, options);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(display, $"is not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// The fixed newline gives the same bytes on every platform; the relaxed encoder leaves
    /// non-ASCII letters readable.
    /// </summary>
    static readonly JsonWriterOptions plainWriter = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A document written again as plain JSON (UTF-8, indented, without comments).</summary>
    public static byte[] Plain(JsonElement document)
    {
        var buffer = new MemoryStream();
        // The writer buffers, so it must be disposed, and thereby flushed, before the bytes are
        // taken.
        using (var writer = new Utf8JsonWriter(buffer, plainWriter)) document.WriteTo(writer);
        return buffer.ToArray();
    }

    /// <summary>The element as plain JSON text: comments and trailing commas of the source left behind.</summary>
    public static string? Compact(JsonElement? element) =>
        element is { } e ? JsonSerializer.Serialize(e) : null;

    /// <summary>
    /// Names are compared exactly, case included, and nested objects are not looked into. "where"
    /// goes straight before the message, so it must bring its own separator.
    /// </summary>
    public static void CheckKeys(JsonElement obj, string display, string where, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new ContentBuildException(display,
                    $"{where}unknown key '{p.Name}' (allowed: {string.Join(", ", allowed)})");
    }

    public static JsonElement Object(JsonElement v, string display, string what)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ContentBuildException(display, $"{what} must be an object");
        return v;
    }

    public static string String(JsonElement v, string display, string what)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw new ContentBuildException(display, $"{what} must be a non-empty string");
        return s;
    }

    public static int Int(JsonElement v, string display, string what, int min, int max)
    {
        // The kind goes first because TryGetInt32 throws on anything but a number; for 1.5 or
        // 3000000000 it returns false. Both bounds are inclusive.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw new ContentBuildException(display, $"{what} must be a whole number from {min} to {max}");
        return i;
    }

    public static float Float(JsonElement v, string display, string what)
    {
        // Zero fails as well as negatives; 1e6 itself still passes.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !(d > 0) || d > 1e6)
            throw new ContentBuildException(display, $"{what} must be a positive number");
        return (float)d;
    }

    public static List<string> Strings(JsonElement v, string display, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentBuildException(display, $"{what} must be an array of strings");
        var list = new List<string>();
        // The count is read before the item is added, so it is the item's own index: a bad third
        // entry of 'modules' is reported as 'modules'[2].
        foreach (var item in v.EnumerateArray()) list.Add(String(item, display, $"{what}[{list.Count}]"));
        return list;
    }
}
