using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>Folder of the binding layer's generated wrappers, checked in the editor only.</summary>
    internal const string GeneratedWrappersFolder = "Generated";

    /// <summary>Creates the folder (and missing parents) if it does not exist; failures reach the caller.</summary>
    public static void CheckDirectoryCreate(string dir)
    {
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>The whole file as text (encoding from a byte-order mark, UTF-8 otherwise); the empty
    /// string, with an error line, when it cannot be read.</summary>
    public static string GetFileText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e)
        {
            GameDebugger.LogError(e.ToString());
            return "";
        }
    }

    /// <summary>Full paths of the files of a folder matching the pattern, top folder only or all
    /// subfolders, in ordinal order; an empty array, with an error line, when the folder cannot be listed.</summary>
    public static string[] ReadAllFileByPath(string path, string searchPattern, SearchOption searchOption)
    {
        try
        {
            var files = Directory.GetFiles(Path.GetFullPath(path), searchPattern, searchOption);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e)
        {
            GameDebugger.LogError(e.ToString());
            return Array.Empty<string>();
        }
    }

    /// <summary>The file name without folder and extension.</summary>
    public static string ReadFileNameByPath(string path) => Path.GetFileNameWithoutExtension(path);

    public static string FullPathToRelativePath(string path) => "";

    /// <summary>True when the device reports any network reachability.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local-area network.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True on the macOS editor, a Windows player and the Windows editor.</summary>
    public static bool IsEditor() => Application.platform is
        RuntimePlatform.OSXEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>0, or -2 in the editor when the folder of generated wrappers under the framework root is
    /// missing or empty.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor) return 0;
        var folder = Path.Combine(AppConst.FrameworkRoot, GeneratedWrappersFolder);
        return Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() ? 0 : -2;
    }

    public static bool CheckEnvironment() => true;

    public static int GetEditorAssetsType() => -1;
}
