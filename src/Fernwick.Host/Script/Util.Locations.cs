using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Small services for the host and the scripts: data locations, files, time, conversion, random
/// numbers, scene-object and sprite helpers, logging switches and the device bridge.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// The writable data folder of all content bundles, manifests, saves and logs, with '/'
    /// separators and ending in "/": the one data-folder value every consumer asks for, derived from
    /// the world's persistent data folder (which the command line's "--data-dir" and the settings
    /// file's "dataDir" set). Phones: the persistent data folder + "/fernwick/". Desktop players
    /// (and the Linux editor): the persistent data folder itself (by default the per-user folder,
    /// already ending in "fernwick"). Windows editor: "c:/fernwick_edit/". macOS editor: the data
    /// folder's parent + "/fernwick/".
    /// </summary>
    public static string DataPath => DataPathOf(World.Current.AppState);

    /// <summary>The data folder (<see cref="DataPath"/>) of the world whose application state this is.</summary>
    internal static string DataPathOf(ApplicationState app)
    {
        var folderName = AppConst.m_AppName.ToLowerInvariant();
        switch (app.platform)
        {
            case RuntimePlatform.Android:
            case RuntimePlatform.IPhonePlayer:
                return WithSlash(app.persistentDataPath) + folderName + "/";
            case RuntimePlatform.WindowsEditor:
                return "c:/" + folderName + "_edit/";
            case RuntimePlatform.OSXEditor:
                var data = app.dataPath;
                return data[..(data.LastIndexOf('/') + 1)] + folderName + "/";
            default:
                return WithSlash(app.persistentDataPath);
        }
    }

    /// <summary>The data folder as a file URL: "file://" + the path when it is absolute from the root
    /// ("file:///home/..."), "file:///" + the path when it starts with a drive ("file:///c:/...").</summary>
    public static string GetRelativePath() => FileUrl(DataPath);

    /// <summary>
    /// The built-in content folder, ending in "/": iOS the data folder + "/Raw/"; Android
    /// "jar:file://" + data folder + "!/assets/"; elsewhere the streaming-assets folder (by default the
    /// data folder + "/StreamingAssets") + "/".
    /// </summary>
    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        _ => WithSlash(Application.streamingAssetsPath),
    };

    /// <summary>The per-platform folder of a content server for an application version.</summary>
    public static string GetWebResUrl(string url, string appVersion) => Application.platform switch
    {
        RuntimePlatform.Android => url + "android/" + appVersion + "/",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => url + "pc/" + appVersion + "/",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor => url + "ios/" + appVersion + "/",
        _ => url,
    };

    /// <summary>The per-platform folder of a content server for this application's version.</summary>
    public static string GetWebResUrl(string url) => GetWebResUrl(url, AppConst.AppVersion);

    /// <summary>A file URL for a local path written with '/' separators.</summary>
    internal static string FileUrl(string path) =>
        path.StartsWith('/') ? "file://" + path : "file:///" + path;

    static string WithSlash(string folder) => folder.EndsWith('/') ? folder : folder + "/";
}
