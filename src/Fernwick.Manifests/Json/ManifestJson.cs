using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>
/// Reading and writing the update manifests. Reading is lenient about member order, unknown members
/// and absent members (which keep their defaults) but strict about types: a member of the wrong kind
/// is an error naming the source and the member. Writing is compact UTF-8 JSON without a byte-order
/// mark, members in the order the record lists them, non-ASCII text kept as it is.
/// </summary>
internal static class ManifestJson
{
    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 64 };

    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions)) write(writer);
        return buffer.ToArray();
    }

    public static string WriteText(Action<Utf8JsonWriter> write) => Encoding.UTF8.GetString(Write(write));

    /// <summary>Parses a whole document and hands its root object to <paramref name="read"/>.</summary>
    public static T Read<T>(string? json, string source, string record, Func<JsonElement, T> read)
    {
        if (json is null) throw Fail(source, "no text given");
        var text = json.Length > 0 && json[0] == '\uFEFF' ? json[1..] : json;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, documentOptions); }
        catch (JsonException e) { throw Fail(source, $"not valid JSON ({e.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Fail(source, $"a {record} must be a JSON object, not {Kind(doc.RootElement)}");
            return read(doc.RootElement);
        }
    }

    public static InvalidDataException Fail(string source, string detail) => new($"{source}: {detail}.");

    /// <summary>The object's members; a member given twice counts with its last value.</summary>
    public static IEnumerable<JsonProperty> Members(JsonElement obj) => obj.EnumerateObject();

    public static string String(JsonProperty member, string source, string where)
    {
        var v = member.Value;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Null => "",
            _ => throw Fail(source, $"{where}.{member.Name} must be a string, not {Kind(v)}"),
        };
    }

    public static int Int32(JsonProperty member, string source, string where)
    {
        var v = member.Value;
        if (v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Fail(source, $"{where}.{member.Name} must be a whole number in the 32-bit range, not {Describe(v)}");
        return i;
    }

    public static long Int64(JsonProperty member, string source, string where)
    {
        var v = member.Value;
        if (v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l))
            throw Fail(source, $"{where}.{member.Name} must be a whole number in the 64-bit range, not {Describe(v)}");
        return l;
    }

    /// <summary>A string array; null stays null (the caller decides whether that means empty).</summary>
    public static List<string>? StringList(JsonElement v, string source, string where)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(source, $"{where} must be an array of strings, not {Kind(v)}");
        var list = new List<string>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw Fail(source, $"{where}[{i}] must be a string, not {Kind(item)}");
            list.Add(item.GetString()!);
            i++;
        }
        return list;
    }

    /// <summary>A JSON object read as a dictionary in document order; null gives an empty one.</summary>
    public static Dictionary<string, T> Map<T>(JsonElement v, string source, string where, Func<JsonElement, string, T> value)
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        if (v.ValueKind == JsonValueKind.Null) return map;
        if (v.ValueKind != JsonValueKind.Object) throw Fail(source, $"{where} must be an object, not {Kind(v)}");
        foreach (var member in v.EnumerateObject())
            map[member.Name] = value(member.Value, $"{where}[\"{member.Name}\"]");
        return map;
    }

    public static string StringValue(JsonElement v, string source, string where) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw Fail(source, $"{where} must be a string, not {Kind(v)}"),
    };

    public static void WriteStringList(Utf8JsonWriter w, string name, IEnumerable<string?>? list)
    {
        if (list is null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (var s in list) w.WriteStringValue(s ?? "");
        w.WriteEndArray();
    }

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Describe(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v.GetRawText() : Kind(v);
}
