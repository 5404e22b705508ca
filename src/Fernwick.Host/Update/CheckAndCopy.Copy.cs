using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host;

// Unpacking the built-in content: the two copy routines and the requests they wait on.
public partial class HitUpdateManager
{
    /// <summary>
    /// The built-in content folder as the copy reads it, ending in "/": a file URL on iOS, the folder
    /// itself elsewhere (the engine's web request reads both).
    /// </summary>
    public static string BuiltInContentSource =>
        Application.platform == RuntimePlatform.IPhonePlayer ? "file://" + Util.AppContentPath() : Util.AppContentPath();

    /// <summary>The copy at the first start (no "dependency.json" in the data folder), timed.</summary>
    internal static void FirstStartCopy()
    {
        var watch = Stopwatch.StartNew();
        if (!CopyBuiltInContent()) return;
        Util.Log(string.Format(CultureInfo.InvariantCulture, "拷贝完成总耗时: {0} ms", watch.ElapsedMilliseconds));
    }

    /// <summary>The copy after the application itself was upgraded.</summary>
    internal static void UpgradeCopy() => CopyBuiltInContent();

    /// <summary>
    /// Copies every file the built-in "dependency.json" lists, in its order, then that table, then
    /// records this application version in the preference. Each file goes to a temporary name beside
    /// its place and is moved over it once whole, so a copy cut short at any point leaves every file
    /// either as it was or complete; and the table comes last, so a first start cut short is a first
    /// start again. A table naming a file outside the data folder is refused as a whole. False when
    /// the table could not be read or written (logged; the preference is then left as it was).
    /// </summary>
    static bool CopyBuiltInContent()
    {
        var source = BuiltInContentSource;
        var data = Util.DataPath;
        var tableBytes = Fetch(source + ModuleDependency.FileName, out var problem);
        if (tableBytes is null)
        {
            Util.LogError($"The built-in content cannot be unpacked: {problem}");
            return false;
        }
        ModuleDependency table;
        try
        {
            table = ModuleDependency.Parse(Encoding.UTF8.GetString(tableBytes).TrimStart('\uFEFF'), source + ModuleDependency.FileName);
        }
        catch (InvalidDataException e)
        {
            Util.LogError("The built-in content cannot be unpacked: " + e.Message);
            return false;
        }

        foreach (var key in table.dependency.Keys) CopyFile(source, data, key);

        if (!Write(data + ModuleDependency.FileName, tableBytes)) return false;
        Preferences.SetString(AppVersionEventKey, AppConst.AppVersion);
        // Recorded now, not at quit: a start that dies later must not copy everything again.
        Preferences.Save();
        return true;
    }

    static void CopyFile(string source, string data, string key)
    {
        string target;
        try
        {
            target = ContentPath.Under(data, key);
        }
        catch (ArgumentException e)
        {
            // The table's own check refuses such keys; this keeps any other table from writing outside.
            Util.LogError($"The built-in file {key} is not copied: {e.Message}");
            return;
        }
        var bytes = Fetch(source + key, out var problem);
        if (bytes is null)
        {
            Util.LogError($"The built-in file {key} is not copied: {problem}");
            return;
        }
        Write(target, bytes);
    }

    /// <summary>Replaces the file through a temporary name; a failure is logged and leaves the old file.</summary>
    static bool Write(string path, byte[] bytes)
    {
        try
        {
            FileReplacement.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"Cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads one built-in file through the engine's web request, waiting for it on this thread (the
    /// transfer runs on a worker, so the wait cannot deadlock), and releases the request. Null with
    /// the reason when it failed.
    /// </summary>
    static byte[]? Fetch(string url, out string? problem)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        var wait = new SpinWait();
        while (!request.isDone) wait.SpinOnce(sleep1Threshold: 10);
        if (request.result != WebRequestResult.Success || request.downloadHandler?.data is not { } bytes)
        {
            problem = $"{url}: {request.error ?? "no data"}";
            return null;
        }
        problem = null;
        return bytes;
    }
}
