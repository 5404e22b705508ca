using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>
/// The dependency table "dependency.json" the resource loader reads: for every bundle its
/// dependencies and content hash, and for every sprite atlas the bundle that provides it.
/// </summary>
public sealed class ModuleDependency
{
    public const string FileName = "dependency.json";

    /// <summary>Bundle name → names of the bundles it depends on (an empty list when none).</summary>
    public Dictionary<string, List<string>> dependency = new(StringComparer.Ordinal);

    /// <summary>Bundle name → content hash text.</summary>
    public Dictionary<string, string> hash128 = new(StringComparer.Ordinal);

    /// <summary>Sprite-atlas name → name of the bundle that provides it.</summary>
    public Dictionary<string, string> spritenames = new(StringComparer.Ordinal);

    /// <summary>
    /// The table for a file list: every entry in list order gives its hash and dependencies, and each
    /// of its sprite names points at it (a name listed by two entries ends at the later one).
    /// </summary>
    public static ModuleDependency FromFileList(ModuleMD5File fileList)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        var table = new ModuleDependency();
        foreach (var (key, data) in fileList.moduleDatas ?? [])
        {
            if (data is null) continue;
            table.hash128[key] = data.hash128 ?? "";
            table.dependency[key] = [.. data.dependency ?? []];
            foreach (var sprite in data.spriteNames ?? [])
                if (sprite is not null) table.spritenames[sprite] = key;
        }
        return table;
    }

    /// <exception cref="InvalidDataException">The text is not a dependency table.</exception>
    public static ModuleDependency Parse(string json, string source = FileName) =>
        ManifestJson.Read(json, source, nameof(ModuleDependency), root => Read(root, source));

    static ModuleDependency Read(JsonElement root, string source)
    {
        const string where = nameof(ModuleDependency);
        var table = new ModuleDependency();
        foreach (var m in ManifestJson.Members(root))
        {
            var at = $"{where}.{m.Name}";
            switch (m.Name)
            {
                case nameof(dependency):
                    table.dependency = ManifestJson.Map(m.Value, source, at, (v, a) => ManifestJson.StringList(v, source, a) ?? new());
                    break;
                case nameof(hash128):
                    table.hash128 = ManifestJson.Map(m.Value, source, at, (v, a) => ManifestJson.StringValue(v, source, a));
                    break;
                case nameof(spritenames):
                    table.spritenames = ManifestJson.Map(m.Value, source, at, (v, a) => ManifestJson.StringValue(v, source, a));
                    break;
            }
        }
        CheckBundleNames(table, source);
        return table;
    }

    /// <summary>Every bundle name the table gives (keys, dependency names, atlas bundles) must be a
    /// relative content path: the loader appends them to the data folder.</summary>
    static void CheckBundleNames(ModuleDependency table, string source)
    {
        const string where = nameof(ModuleDependency);
        foreach (var (key, list) in table.dependency)
        {
            CheckBundleName(key, source, $"{where}.{nameof(dependency)} has the key");
            foreach (var name in list)
                CheckBundleName(name, source, $"{where}.{nameof(dependency)}[\"{key}\"] names the bundle");
        }
        foreach (var key in table.hash128.Keys) CheckBundleName(key, source, $"{where}.{nameof(hash128)} has the key");
        foreach (var (atlas, name) in table.spritenames)
            CheckBundleName(name, source, $"{where}.{nameof(spritenames)}[\"{atlas}\"] names the bundle");
    }

    static void CheckBundleName(string? name, string source, string what) => ContentPath.CheckBundleName(name, source, what);

    public string ToJson() => ManifestJson.WriteText(WriteTo);

    public byte[] ToJsonBytes() => ManifestJson.Write(WriteTo);

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject(nameof(dependency));
        foreach (var (key, list) in dependency ?? []) ManifestJson.WriteStringList(w, key, list ?? []);
        w.WriteEndObject();
        w.WriteStartObject(nameof(hash128));
        foreach (var (key, hash) in hash128 ?? []) w.WriteString(key, hash ?? "");
        w.WriteEndObject();
        w.WriteStartObject(nameof(spritenames));
        foreach (var (key, bundle) in spritenames ?? []) w.WriteString(key, bundle ?? "");
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
