using System.Text.Json;

namespace Fernwick.Manifests;

/// <summary>
/// The module configuration "ModuleConfig.txt": the newest application build, where to get it, the
/// content version and the content servers. Written with all eight members in this order.
/// </summary>
public sealed class ModuleConfig
{
    public const string FileName = "ModuleConfig.txt";

    /// <summary>Newest application build available, dotted version.</summary>
    public string appVersion = "";

    /// <summary>Store page opened on iOS when the application must be updated.</summary>
    public string iOSUrl = "";

    /// <summary>Store page opened on Android when the application must be updated.</summary>
    public string androidUrl = "";

    /// <summary>Content version, dotted version.</summary>
    public string resVersion = "";

    /// <summary>Base URLs of the content servers, each ending in "/"; never null when read.</summary>
    public List<string> resUrl = new();

    /// <summary>Module names, carried along; null when the source had none.</summary>
    public List<string>? modules;

    /// <summary>An <see cref="UpdateModeType"/> number.</summary>
    public int updateMode;

    /// <summary>Carried along, not read by the host.</summary>
    public int isForceUpdateApp;

    /// <summary>Reads a configuration; <paramref name="source"/> names the text in errors.</summary>
    /// <exception cref="InvalidDataException">The text is not a configuration.</exception>
    public static ModuleConfig Parse(string json, string source = FileName) =>
        ManifestJson.Read(json, source, nameof(ModuleConfig), root => Read(root, source));

    static ModuleConfig Read(JsonElement root, string source)
    {
        const string where = nameof(ModuleConfig);
        var config = new ModuleConfig();
        foreach (var m in ManifestJson.Members(root))
        {
            switch (m.Name)
            {
                case nameof(appVersion): config.appVersion = ManifestJson.String(m, source, where); break;
                case nameof(iOSUrl): config.iOSUrl = ManifestJson.String(m, source, where); break;
                case nameof(androidUrl): config.androidUrl = ManifestJson.String(m, source, where); break;
                case nameof(resVersion): config.resVersion = ManifestJson.String(m, source, where); break;
                case nameof(resUrl): config.resUrl = ManifestJson.StringList(m.Value, source, $"{where}.{m.Name}") ?? new(); break;
                case nameof(modules): config.modules = ManifestJson.StringList(m.Value, source, $"{where}.{m.Name}"); break;
                case nameof(updateMode): config.updateMode = ManifestJson.Int32(m, source, where); break;
                case nameof(isForceUpdateApp): config.isForceUpdateApp = ManifestJson.Int32(m, source, where); break;
            }
        }
        return config;
    }

    /// <summary>The configuration as JSON text.</summary>
    public string ToJson() => ManifestJson.WriteText(WriteTo);

    /// <summary>The configuration as UTF-8 JSON bytes.</summary>
    public byte[] ToJsonBytes() => ManifestJson.Write(WriteTo);

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString(nameof(appVersion), appVersion ?? "");
        w.WriteString(nameof(iOSUrl), iOSUrl ?? "");
        w.WriteString(nameof(androidUrl), androidUrl ?? "");
        w.WriteString(nameof(resVersion), resVersion ?? "");
        ManifestJson.WriteStringList(w, nameof(resUrl), resUrl ?? []);
        ManifestJson.WriteStringList(w, nameof(modules), modules);
        w.WriteNumber(nameof(updateMode), updateMode);
        w.WriteNumber(nameof(isForceUpdateApp), isForceUpdateApp);
        w.WriteEndObject();
    }
}
