using System.Text.Json;

namespace Fernwick.Host;

/// <summary>
/// The device's answer to the display cut-out query: whether it has a cut-out and how far it
/// reaches in from each side, in pixels, in the device's landscape-left frame. The members carry
/// the names of the answer's JSON members.
/// </summary>
public sealed class NotchData
{
    /// <summary>The type the platform's standard cut-out query reports; such answers are used as they are.</summary>
    public const string StandardQueryType = "AndroidP";

    /// <summary>The longest answer text read; a longer one is refused.</summary>
    public const int MaxAnswerLength = 64 * 1024;

    /// <summary>The largest inset or height accepted, in pixels; anything beyond is no real screen.</summary>
    public const float MaxInset = 16384f;

    public bool hasNotch;
    public float notch_top;
    public float notch_down;
    public float notch_left;
    public float notch_right;
    public int notch_Height;
    public string? notchType;

    /// <summary>True when the answer came from the platform's standard query ("AndroidP").</summary>
    public bool IsStandardQuery => notchType == StandardQueryType;

    /// <summary>
    /// Reads an answer. Members missing from the object keep their neutral values (false, 0, none);
    /// unknown members are ignored. Returns null, with the fault in <paramref name="problem"/>, for
    /// a text that is no JSON object, too long, or has a member of the wrong type or out of range.
    /// </summary>
    public static NotchData? Parse(string? json, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(json)) return Refuse("the answer is empty", out problem);
        if (json.Length > MaxAnswerLength) return Refuse($"the answer is longer than {MaxAnswerLength} characters", out problem);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("the answer is not a JSON object", out problem);
            var data = new NotchData();
            foreach (var member in root.EnumerateObject())
            {
                var value = member.Value;
                var fault = member.Name switch
                {
                    "hasNotch" => ReadBool(value, ref data.hasNotch),
                    "notch_top" => ReadInset(value, ref data.notch_top),
                    "notch_down" => ReadInset(value, ref data.notch_down),
                    "notch_left" => ReadInset(value, ref data.notch_left),
                    "notch_right" => ReadInset(value, ref data.notch_right),
                    "notch_Height" => ReadHeight(value, ref data.notch_Height),
                    "notchType" => ReadText(value, ref data.notchType),
                    _ => null,
                };
                if (fault is not null) return Refuse($"\"{member.Name}\" {fault}", out problem);
            }
            return data;
        }
        catch (JsonException e)
        {
            return Refuse("the answer is not valid JSON: " + e.Message, out problem);
        }
    }

    /// <summary>The answer as JSON text, with every member.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("hasNotch", hasNotch);
            writer.WriteNumber("notch_top", notch_top);
            writer.WriteNumber("notch_down", notch_down);
            writer.WriteNumber("notch_left", notch_left);
            writer.WriteNumber("notch_right", notch_right);
            writer.WriteNumber("notch_Height", notch_Height);
            if (notchType is null) writer.WriteNull("notchType");
            else writer.WriteString("notchType", notchType);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static NotchData? Refuse(string why, out string problem)
    {
        problem = why;
        return null;
    }

    static string? ReadBool(JsonElement value, ref bool field)
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "must be true or false";
        field = value.GetBoolean();
        return null;
    }

    static string? ReadInset(JsonElement value, ref float field)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number)) return "must be a number";
        if (!(Math.Abs(number) <= MaxInset)) return $"must lie between -{MaxInset} and {MaxInset} pixels";
        field = (float)number;
        return null;
    }

    static string? ReadHeight(JsonElement value, ref int field)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) return "must be a whole number";
        if (Math.Abs(number) > MaxInset) return $"must lie between -{MaxInset} and {MaxInset} pixels";
        field = number;
        return null;
    }

    static string? ReadText(JsonElement value, ref string? field)
    {
        if (value.ValueKind == JsonValueKind.Null) { field = null; return null; }
        if (value.ValueKind != JsonValueKind.String) return "must be a text";
        field = value.GetString();
        return null;
    }
}
