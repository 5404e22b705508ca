/*
 * Turns the bytes of a settings file into a ContentSettings object. Read parses them, checks the
 * keys, then fills one field per key through the SourceJson readers. A key that is absent leaves
 * its field at the initial value, and the first bad key or value ends the read with a
 * ContentBuildException.
 */
using System.Text.Json;

namespace Fernwick.Content;

/// <summary>
/// The optional "content.json" at the top of a content source: the module configuration members the
/// command line does not give. The content version always comes from the command line.
/// </summary>
internal sealed class ContentSettings
{
    /// <summary>
    /// Null means the key was absent, since an empty string is rejected.
    /// </summary>
    public string? appVersion;
    public string iOSUrl = "";
    public string androidUrl = "";
    public List<string>? resUrl;
    public List<string>? modules;
    public int updateMode;
    public int isForceUpdateApp;

    /// <summary>
    /// Keep in step with the switch in Read: a name without a case would be accepted and dropped, a
    /// case without a name is unreachable.
    /// </summary>
    static readonly string[] Keys = ["appVersion", "iOSUrl", "androidUrl", "resUrl", "modules", "updateMode", "isForceUpdateApp"];

    public static ContentSettings Read(byte[] bytes, string display)
    {
        var root = SourceJson.ParseObject(bytes, display);
        // Tested before CheckKeys, which would report it as just another unknown key.
        if (root.TryGetProperty("resVersion", out _))
            throw new ContentBuildException(display, "the content version is given on the command line (--res-version), not in this file");
        SourceJson.CheckKeys(root, display, "", Keys);
        var s = new ContentSettings();
        foreach (var p in root.EnumerateObject())
        {
            var what = $"'{p.Name}'";
            switch (p.Name)
            {
                case "appVersion": s.appVersion = SourceJson.String(p.Value, display, what); break;
                case "iOSUrl": s.iOSUrl = StringOrEmpty(p.Value, display, what); break;
                case "androidUrl": s.androidUrl = StringOrEmpty(p.Value, display, what); break;
                case "resUrl": s.resUrl = SourceJson.Strings(p.Value, display, what); break;
                case "modules": s.modules = SourceJson.Strings(p.Value, display, what); break;
                case "updateMode": s.updateMode = SourceJson.Int(p.Value, display, what, 0, 1); break;
                case "isForceUpdateApp": s.isForceUpdateApp = SourceJson.Int(p.Value, display, what, 0, int.MaxValue); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Unlike SourceJson.String, accepts "".
    /// </summary>
    static string StringOrEmpty(JsonElement v, string display, string what) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentBuildException(display, $"{what} must be a string");
}
