using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>
/// The file list "file.json": one <see cref="ModuleData_AB"/> per content file, keyed by the file's
/// path relative to the content root ("apk/apkin.unity3d"), in the order the list gives them.
/// </summary>
public sealed class ModuleMD5File
{
    public const string FileName = "file.json";

    /// <summary>Content files by relative path, in list order.</summary>
    public Dictionary<string, ModuleData_AB> moduleDatas = new(StringComparer.Ordinal);

    /// <summary>Total size; not read by the host.</summary>
    public long size;

    /// <exception cref="InvalidDataException">The text is not a file list.</exception>
    public static ModuleMD5File Parse(string json, string source = FileName) =>
        ManifestJson.Read(json, source, nameof(ModuleMD5File), root => Read(root, source));

    static ModuleMD5File Read(JsonElement root, string source)
    {
        const string where = nameof(ModuleMD5File);
        var list = new ModuleMD5File();
        foreach (var m in ManifestJson.Members(root))
        {
            switch (m.Name)
            {
                case nameof(moduleDatas):
                    list.moduleDatas = ManifestJson.Map(m.Value, source, $"{where}.{m.Name}",
                        (v, at) => ModuleData_AB.Read(v, source, at));
                    break;
                case nameof(size): list.size = ManifestJson.Int64(m, source, where); break;
            }
        }
        CheckBundleNames(list, source);
        return list;
    }

    /// <summary>Every key and every dependency name must be a relative content path: the update
    /// writes each listed file to the data folder under its key.</summary>
    static void CheckBundleNames(ModuleMD5File list, string source)
    {
        const string where = nameof(ModuleMD5File) + "." + nameof(moduleDatas);
        foreach (var (key, data) in list.moduleDatas)
        {
            ContentPath.CheckBundleName(key, source, $"{where} has the key");
            foreach (var name in data?.dependency ?? [])
                ContentPath.CheckBundleName(name, source, $"{where}[\"{key}\"].dependency names the bundle");
        }
    }

    public string ToJson() => ManifestJson.WriteText(WriteTo);

    public byte[] ToJsonBytes() => ManifestJson.Write(WriteTo);

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject(nameof(moduleDatas));
        foreach (var (key, data) in moduleDatas ?? [])
        {
            w.WritePropertyName(key);
            (data ?? new ModuleData_AB()).WriteTo(w);
        }
        w.WriteEndObject();
        w.WriteNumber(nameof(size), size);
        w.WriteEndObject();
    }
}
