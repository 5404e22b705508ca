namespace Fernwick.Manifests;

/// <summary>The platform whose folder layout a content-server tree uses.</summary>
public enum ContentPlatform
{
    /// <summary>No platform and version folders (desktop platforms other than Windows).</summary>
    None,
    Android,
    Ios,
    Pc,
}

/// <summary>
/// Where each file lies in a content-server tree, relative to the server's base URL: with a platform
/// folder P and the application version A, "P/A/ModuleConfig.txt", "P/A/&lt;resVersion&gt;/file.json" and
/// the content files beside it, and the notes "P/A/P/&lt;newAppVersion&gt;/UpdateLog.txt". Without a
/// platform, P and the version folder after it are left out everywhere.
/// </summary>
public static class ServerLayout
{
    /// <summary>The update notes shown when a newer application build exists.</summary>
    public const string UpdateLogFileName = "UpdateLog.txt";

    public static string PlatformFolder(ContentPlatform platform) => platform switch
    {
        ContentPlatform.Android => "android/",
        ContentPlatform.Ios => "ios/",
        ContentPlatform.Pc => "pc/",
        _ => "",
    };

    /// <summary>"P/A/" or "".</summary>
    public static string VersionRoot(ContentPlatform platform, string appVersion) =>
        platform == ContentPlatform.None ? "" : PlatformFolder(platform) + appVersion + "/";

    public static string ModuleConfigPath(ContentPlatform platform, string appVersion) =>
        VersionRoot(platform, appVersion) + ModuleConfig.FileName;

    /// <summary>The folder of "file.json" and the content files, ending in "/".</summary>
    public static string ContentRoot(ContentPlatform platform, string appVersion, string resVersion) =>
        VersionRoot(platform, appVersion) + resVersion + "/";

    public static string UpdateLogPath(ContentPlatform platform, string appVersion, string newAppVersion) =>
        VersionRoot(platform, appVersion) + VersionRoot(platform, newAppVersion) + UpdateLogFileName;

    public static bool TryParsePlatform(string text, out ContentPlatform platform)
    {
        platform = text switch
        {
            "android" => ContentPlatform.Android,
            "ios" => ContentPlatform.Ios,
            "pc" => ContentPlatform.Pc,
            "none" => ContentPlatform.None,
            _ => (ContentPlatform)(-1),
        };
        return Enum.IsDefined(platform);
    }
}
