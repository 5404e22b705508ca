/*
 * Reads and writes a JSON object whose "modules" array holds ModuleGameConfig entries; other
 * members are skipped on reading, so a Parse and ToJson round trip drops them.
 */
using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>The scripts' own list of modules; the host neither reads nor writes it.</summary>
public sealed class LocalModuleConfig
{
    public List<ModuleGameConfig> modules = new();

    /// <exception cref="InvalidDataException">The text is not such a list.</exception>
    public static LocalModuleConfig Parse(string json, string source = nameof(LocalModuleConfig)) =>
        ManifestJson.Read(json, source, nameof(LocalModuleConfig), root =>
        {
            var config = new LocalModuleConfig();
            foreach (var m in ManifestJson.Members(root))
            {
                if (m.Name != nameof(modules)) continue;
                var at = $"{nameof(LocalModuleConfig)}.{nameof(modules)}";
                // Null keeps the list as it stands: empty, or filled by an earlier duplicate
                // member.
                if (m.Value.ValueKind == JsonValueKind.Null) continue;
                if (m.Value.ValueKind != JsonValueKind.Array) throw ManifestJson.Fail(source, $"{at} must be an array of objects");
                var list = new List<ModuleGameConfig>();
                // The count is taken before the add, so it is the item's index: the second item
                // reads as modules[1] in errors.
                foreach (var item in m.Value.EnumerateArray())
                    list.Add(ModuleGameConfig.Read(item, source, $"{at}[{list.Count}]"));
                config.modules = list;
            }
            return config;
        });

    public string ToJson() => ManifestJson.WriteText(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray(nameof(modules));
        // A null list gives an empty array; a null entry is written with defaults, not skipped, so
        // later entries keep their index.
        foreach (var module in modules ?? []) (module ?? new ModuleGameConfig()).WriteTo(w);
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
