/*
 * Turns a dictionary of string, int and float preferences into UTF-8 JSON bytes and back, working
 * only in memory. Write tags each value with its type name, and Read hands each entry to
 * ReadValue, which accepts it only when tag and JSON value agree. Reading is all or nothing: the
 * first bad entry throws and no partial dictionary comes back. The tags and the spellings of
 * non-finite floats appear in both the writing and the reading code, so they must change together.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// The preferences file: readable JSON with the type of every value, so ints, floats and strings
/// come back exactly as stored.
/// <code>
/// { "format": 1, "values": { "volume": { "type": "float", "value": 0.8 }, ... } }
/// </code>
/// Floats that JSON cannot hold as numbers are written as "NaN", "Infinity" and "-Infinity".
/// </summary>
static class PreferenceFile
{
    /// <summary>
    /// Read accepts exactly this number, so raising it makes Read refuse files already written with
    /// the old one.
    /// </summary>
    const int Format = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-Latin keys and texts legible; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Write(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output; leaving this block disposes it, which flushes the JSON
        // into the stream before the newline is added and the bytes are taken.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteStartObject("values");
            // Ordinal order makes equal contents give equal bytes, whatever the dictionary's own
            // order or the current culture.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", s);
                        break;
                    case int i:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", "float");
                        // WriteNumber throws on NaN and the infinities, so those go out as strings
                        // under the same "float" tag.
                        if (float.IsFinite(f)) writer.WriteNumber("value", f);
                        else writer.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        // One value of another type, such as a double or bool, aborts the whole
                        // write.
                        throw new InvalidOperationException($"Preference \"{key}\" holds a {value.GetType().Name}.");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The values in <paramref name="json"/>; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static Dictionary<string, object> Read(ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new FormatException($"it is not valid JSON ({e.Message})", e); }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var formatNumber) || formatNumber != Format)
                throw new FormatException($"\"format\" is not {Format}");
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("\"values\" is missing or not an object");

            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject())
            {
                // JsonDocument keeps repeated names, so TryAdd is what detects them; keys
                // differing only in case are distinct.
                if (!values.TryAdd(entry.Name, ReadValue(entry.Name, entry.Value)))
                    throw new FormatException($"preference \"{entry.Name}\" appears twice");
            }
            return values;
        }
    }

    static object ReadValue(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var value))
            throw new FormatException($"preference \"{key}\" is not an object with \"type\" and \"value\"");

        // A failed guard falls through to default: "int" with 2.5 fails TryGetInt32 and is
        // refused, not rounded.
        switch (type.GetString())
        {
            case "string" when value.ValueKind == JsonValueKind.String:
                return value.GetString()!;
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return i;
            // A number beyond float range, such as 1e39, can parse as infinity, so IsFinite turns
            // it away.
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                return f;
            case "float" when value.ValueKind == JsonValueKind.String && NonFinite(value.GetString()) is { } special:
                return special;
            default:
                throw new FormatException($"preference \"{key}\" has a value that is not a {type.GetString()}");
        }
    }

    /// <summary>
    /// Matching is case-sensitive; null means no match, and ReadValue then rejects the entry.
    /// </summary>
    static float? NonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
