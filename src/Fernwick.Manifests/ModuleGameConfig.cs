/*
 * Turns one module entry into a JSON object and back: Read builds a new instance from an element
 * and WriteTo writes the fields, with nameof giving both sides the same member names, so renaming
 * a field changes the JSON.
 */
using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>One module as the scripts describe it: name, version and where it comes from.</summary>
public sealed class ModuleGameConfig
{
    public string name = "";
    public string version = "1.0.1";
    public string url = "";

    internal static ModuleGameConfig Read(JsonElement obj, string source, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw ManifestJson.Fail(source, $"{where} must be an object");
        var config = new ModuleGameConfig();
        foreach (var m in ManifestJson.Members(obj))
        {
            // A member missing from the object leaves the field's initial value, so an absent
            // version reads as 1.0.1; unknown names are ignored.
            switch (m.Name)
            {
                case nameof(name): config.name = ManifestJson.String(m, source, where); break;
                case nameof(version): config.version = ManifestJson.String(m, source, where); break;
                case nameof(url): config.url = ManifestJson.String(m, source, where); break;
            }
        }
        return config;
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString(nameof(name), name ?? "");
        w.WriteString(nameof(version), version ?? "");
        w.WriteString(nameof(url), url ?? "");
        w.WriteEndObject();
    }
}
