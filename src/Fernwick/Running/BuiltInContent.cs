using Fernwick.Engine;
using Fernwick.Host;

namespace Fernwick.Running;

/// <summary>
/// The content built into the executable: the build runs the content tool on content/sample into
/// the output's "StreamingAssets" folder, which becomes the world's streaming-assets folder.
/// </summary>
internal static class BuiltInContent
{
    public const string FolderName = "StreamingAssets";

    /// <summary>The built-in content folder beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>The core script bundle's path under a content folder ("base/luacore.unity3d").</summary>
    public static string CoreBundle => "base/" + LuaConst.LuaCoreAssetBundleName.ToLowerInvariant() + AppConst.ExtName;

    /// <summary>Points the world's streaming-assets folder at the built-in content, when the build made it.</summary>
    public static void Attach(World world)
    {
        if (Directory.Exists(Folder)) world.AppState.streamingAssetsPath = Folder;
    }

    /// <summary>The start-up UI module's path under a content folder ("apk/apkin.unity3d").</summary>
    public static string StartUpModule => "apk/apkin" + AppConst.ExtName;

    /// <summary>
    /// Gives the data folder the core script bundle, the start-up UI module and the dependency
    /// table of the built-in content where it has none, so the script host finds its entry script
    /// and the start-up UI its panels. Each is written to a temporary name and moved into place.
    /// For script runs, which boot without the boot sequence; unlike its unpacking this never writes
    /// over a file already there. Returns a problem to report, or null.
    /// </summary>
    public static string? ProvideCoreBundle()
    {
        foreach (var file in new[] { StartUpModule, "dependency.json" })
            if (Provide(file, required: false) is { } problem) return problem;
        return Provide(CoreBundle, required: true);
    }

    static string? Provide(string file, bool required)
    {
        var target = Util.DataPath + file;
        if (File.Exists(target)) return null;
        var source = Util.AppContentPath() + file;
        if (!File.Exists(source)) return required ? $"the built-in content has no {file} ({source}); the entry script cannot run" : null;
        var temporary = $"{target}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, temporary);
            File.Move(temporary, target, overwrite: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another run may have put it there meanwhile; that one is as good.
            return File.Exists(target) ? null : $"cannot copy {file} into the data folder: {e.Message}";
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
