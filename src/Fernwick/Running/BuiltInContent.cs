using Fernwick.Engine;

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

    /// <summary>Points the world's streaming-assets folder at the built-in content, when the build made it.</summary>
    public static void Attach(World world)
    {
        if (Directory.Exists(Folder)) world.AppState.streamingAssetsPath = Folder;
    }
}
