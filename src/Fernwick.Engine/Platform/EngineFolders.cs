namespace Fernwick.Engine;

/// <summary>Where the desktop build keeps its files by default; every folder is written with '/' and
/// without a trailing separator.</summary>
static class EngineFolders
{
    const string FolderName = "fernwick";

    public static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The per-user data folder: the XDG data home on Linux, the local application data
    /// folder on Windows, Application Support on macOS; then "fernwick".</summary>
    public static string DefaultPersistentDataPath()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Home(), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".local", "share");
        }
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Normalize(Path.Combine(root, FolderName));
    }

    /// <summary>The folder the application ships in.</summary>
    public static string DefaultDataPath() => Normalize(AppContext.BaseDirectory);

    static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>An absolute folder path with '/' separators and no trailing '/'; rejects empty or malformed paths.</summary>
    public static string Normalize(string path, string what = "folder")
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException($"The {what} must not be empty.", nameof(path));
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0'))
            throw new ArgumentException($"The {what} \"{path}\" contains characters a path cannot hold.", nameof(path));
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The {what} \"{path}\" is not a valid path: {e.Message}", nameof(path), e);
        }
        full = full.Replace('\\', '/');
        while (full.Length > 1 && full.EndsWith('/') && !full.EndsWith(":/", StringComparison.Ordinal)) full = full[..^1];
        return full;
    }
}
