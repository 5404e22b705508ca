using System.Text.RegularExpressions;
using Fernwick.Manifests;

namespace Fernwick.Content;

/// <summary>Naming rules of the content source tree.</summary>
internal static partial class SourcePaths
{
    public const string SettingsFileName = "content.json";
    public const string UpdateLogFileName = ServerLayout.UpdateLogFileName;
    public const string DescriptionFileName = "bundle.json";
    public const string AtlasFolderEnding = ".atlas";
    public const string VideoFramesFolderEnding = ".frames";

    /// <summary>Module and bundle folder names: letters, digits, '_', '-' and '.', not starting with '.'.</summary>
    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$")]
    private static partial Regex FolderNamePattern();

    public static bool IsValidFolderName(string name) => FolderNamePattern().IsMatch(name);

    /// <summary>Hidden entries (".git", ".DS_Store") are not content.</summary>
    public static bool IsHidden(string name) => name.StartsWith('.');

    /// <summary>Notes beside the content are allowed at the top and module levels and are skipped.</summary>
    public static bool IsNote(string name) => name.EndsWith(".md", StringComparison.OrdinalIgnoreCase);

    /// <summary>A display path: the root as the user gave it, then "/"-separated parts.</summary>
    public static string Display(string rootDisplay, string relative)
    {
        var root = rootDisplay.Replace('\\', '/').TrimEnd('/');
        return relative.Length == 0 ? root : root + "/" + relative;
    }

    public static string Relative(string root, string fullPath) =>
        Path.GetRelativePath(root, fullPath).Replace('\\', '/');
}
