/*
 * Turns the JSON metadata of assets into typed values and throws the error built by the asset's
 * payload when a value has the wrong shape. ParseDocument gives the root element, and the keyed
 * readers fetch members of an object through TryGet, which treats a missing key and an explicit
 * null alike. Optional readers return their fallback only in that case; a present value of the
 * wrong type throws. No state is kept between calls.
 */
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>Strict readers for the small JSON objects assets carry; every mismatch names the asset.</summary>
internal static class MetaRead
{
    public static bool TryGet(JsonElement obj, string key, out JsonElement value)
    {
        value = default;
        // The kind is tested first because TryGetProperty throws on anything but an object. For an
        // explicit null the result is false though value holds the null element, so use value only
        // after true.
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out value)
            && value.ValueKind != JsonValueKind.Null;
    }

    public static JsonElement RequireObject(JsonElement element, AssetPayload ctx, string what)
    {
        if (element.ValueKind != JsonValueKind.Object) throw ctx.Error($"{what} must be a JSON object.");
        return element;
    }

    public static string? String(JsonElement obj, string key, AssetPayload ctx, string? fallback = null)
    {
        if (!TryGet(obj, key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error($"'{key}' must be a string.");
    }

    public static string RequiredString(JsonElement obj, string key, AssetPayload ctx, string what)
    {
        // Absent, null, non-string and empty values share one error; a string of blanks passes,
        // since only the length is tested.
        if (!TryGet(obj, key, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw ctx.Error($"{what} needs a non-empty string '{key}'.");
        return s;
    }

    public static float Float(JsonElement obj, string key, AssetPayload ctx, float fallback)
    {
        if (!TryGet(obj, key, out var v)) return fallback;
        return Number(v, ctx, key);
    }

    public static double Double(JsonElement obj, string key, AssetPayload ctx, double fallback)
    {
        if (!TryGet(obj, key, out var v)) return fallback;
        // A literal such as 1e999 can parse to infinity instead of failing, hence the finite test.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw ctx.Error($"'{key}' must be a number.");
        return d;
    }

    public static int Int(JsonElement obj, string key, AssetPayload ctx, int fallback)
    {
        if (!TryGet(obj, key, out var v)) return fallback;
        // Fractions and values beyond 32 bits fail here: 1.5 and 3000000000 both throw.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw ctx.Error($"'{key}' must be a whole number.");
        return i;
    }

    public static float Number(JsonElement v, AssetPayload ctx, string what)
    {
        // The range is tested on the double, before narrowing: 1e39 is finite as a double but
        // would become infinity as a float.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)
            || System.Math.Abs(d) > float.MaxValue)
            throw ctx.Error($"'{what}' must be a finite number.");
        return (float)d;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, or null when the key is absent.</summary>
    public static float[]? Floats(JsonElement obj, string key, int count, AssetPayload ctx)
    {
        if (!TryGet(obj, key, out var v)) return null;
        return Floats(v, count, ctx, key);
    }

    public static float[] Floats(JsonElement v, int count, AssetPayload ctx, string what)
    {
        // The exact length match keeps the index below within result and leaves no element
        // unfilled.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw ctx.Error($"'{what}' must be an array of {count} numbers.");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray()) result[i++] = Number(item, ctx, what);
        return result;
    }

    public static TEnum Enum<TEnum>(JsonElement obj, string key, AssetPayload ctx, TEnum fallback) where TEnum : struct, System.Enum
    {
        var s = String(obj, key, ctx);
        if (s is null) return fallback;
        // TryParse also accepts numeric text, so "99" would yield an undefined value without
        // IsDefined. The number of a defined member still passes.
        return System.Enum.TryParse<TEnum>(s, ignoreCase: true, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw ctx.Error($"'{key}' must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, not '{s}'.");
    }

    /// <summary>Parses a JSON payload, turning a syntax error into a clear asset error.</summary>
    public static JsonElement ParseDocument(AssetPayload ctx)
    {
        try
        {
            ReadOnlyMemory<byte> bytes = ctx.data;
            // The JSON parser rejects a UTF-8 byte-order mark, so it is sliced off without copying
            // the payload.
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            // Clone detaches the element from doc, which is disposed on return and would leave the
            // original unusable.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw ctx.Error($"the payload is not valid JSON ({e.Message})");
        }
    }
}
