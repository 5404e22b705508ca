using System.Text.Json;

namespace Fernwick.Content;

/// <summary>
/// Finds references to assets in a JSON document: every object made of a string "bundle", a string
/// "name" and optionally a string "type" (templates wrap it in {"asset": ...}; materials, atlases and
/// videos write it directly).
/// </summary>
internal static class AssetReferences
{
    public static void Collect(JsonElement element, string pointer, string sourceDisplay, List<AssetReference> into)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (AsReference(element, pointer, sourceDisplay) is { } reference)
                {
                    into.Add(reference);
                    return;
                }
                foreach (var p in element.EnumerateObject())
                    Collect(p.Value, pointer + "/" + Escape(p.Name), sourceDisplay, into);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray()) Collect(item, pointer + "/" + i++, sourceDisplay, into);
                break;
        }
    }

    static AssetReference? AsReference(JsonElement obj, string pointer, string sourceDisplay)
    {
        string? bundle = null, name = null, type = null;
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) return null;
            switch (p.Name)
            {
                case "bundle": bundle = p.Value.GetString(); break;
                case "name": name = p.Value.GetString(); break;
                case "type": type = p.Value.GetString(); break;
                default: return null;
            }
        }
        return bundle is { Length: > 0 } && name is { Length: > 0 }
            ? new AssetReference(bundle, name, type, pointer.Length == 0 ? "/" : pointer, sourceDisplay)
            : null;
    }

    static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");
}
