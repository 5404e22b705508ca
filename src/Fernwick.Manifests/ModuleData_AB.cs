using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>One content file of the file list "file.json".</summary>
public sealed class ModuleData_AB
{
    /// <summary>Bundle name.</summary>
    public string abName = "";

    /// <summary>File size in bytes.</summary>
    public long size;

    /// <summary>The bundle's 128-bit content hash as text.</summary>
    public string hash128 = "";

    /// <summary>Names of the bundles this one depends on; never null when read.</summary>
    public List<string> dependency = new();

    /// <summary>Names of the sprite atlases this bundle provides; never null when read.</summary>
    public List<string> spriteNames = new();

    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    public string md5 = "";

    /// <summary>
    /// SHA-256 of the file's bytes, 64 lower-case hexadecimal digits, in signed releases; null when
    /// the list gives none. Written only when set, so lists without it keep their bytes, and
    /// readers that do not know the member skip it.
    /// </summary>
    public string? sha256;

    internal static ModuleData_AB Read(JsonElement obj, string source, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw ManifestJson.Fail(source, $"{where} must be an object");
        var data = new ModuleData_AB();
        foreach (var m in ManifestJson.Members(obj))
        {
            switch (m.Name)
            {
                case nameof(abName): data.abName = ManifestJson.String(m, source, where); break;
                case nameof(size): data.size = ManifestJson.Int64(m, source, where); break;
                case nameof(hash128): data.hash128 = ManifestJson.String(m, source, where); break;
                case nameof(dependency): data.dependency = ManifestJson.StringList(m.Value, source, $"{where}.{m.Name}") ?? new(); break;
                case nameof(spriteNames): data.spriteNames = ManifestJson.StringList(m.Value, source, $"{where}.{m.Name}") ?? new(); break;
                case nameof(md5): data.md5 = ManifestJson.String(m, source, where); break;
                case nameof(sha256): data.sha256 = ManifestJson.String(m, source, where); break;
            }
        }
        return data;
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString(nameof(abName), abName ?? "");
        w.WriteNumber(nameof(size), size);
        w.WriteString(nameof(hash128), hash128 ?? "");
        ManifestJson.WriteStringList(w, nameof(dependency), dependency ?? []);
        ManifestJson.WriteStringList(w, nameof(spriteNames), spriteNames ?? []);
        w.WriteString(nameof(md5), md5 ?? "");
        if (!string.IsNullOrEmpty(sha256)) w.WriteString(nameof(sha256), sha256);
        w.WriteEndObject();
    }
}
