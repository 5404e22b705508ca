using System.Text.Json;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The deployment settings of the calling thread's world (<see cref="DeploymentSettings"/> in its
/// <see cref="HostContext"/>): update-server addresses, the display cut-out answer and the other
/// keys of the settings file "fernwick.settings.json". The data folder is the world's own
/// (<see cref="Util.DataPath"/>); the file's "dataDir" is handed to the world at boot.
/// </summary>
public static class HostSettings
{
    public const string FileName = DeploymentSettings.FileName;

    static DeploymentSettings Settings => HostContext.Current.Settings;

    /// <summary>The settings file beside the executable.</summary>
    public static string DefaultFilePath => DeploymentSettings.DefaultFilePath;

    /// <inheritdoc cref="DeploymentSettings.WebUrl"/>
    public static IReadOnlyList<string> WebUrl
    {
        get => Settings.WebUrl;
        set => Settings.WebUrl = value;
    }

    /// <inheritdoc cref="DeploymentSettings.NotchJson"/>
    public static string? NotchJson
    {
        get => Settings.NotchJson;
        set => Settings.NotchJson = value;
    }

    /// <inheritdoc cref="DeploymentSettings.TryGetValue"/>
    public static bool TryGetValue(string key, out JsonElement value) => Settings.TryGetValue(key, out value);

    /// <inheritdoc cref="DeploymentSettings.Load"/>
    public static void Load(string? filePath = null) => Settings.Load(filePath);

    /// <summary>Applies "--web-url" and "--data-dir" of a command line to the calling thread's world
    /// (<see cref="DeploymentSettings.ApplyCommandLine"/>); returns the other arguments.</summary>
    public static IReadOnlyList<string> ApplyCommandLine(IReadOnlyList<string> args) =>
        Settings.ApplyCommandLine(args, World.Current.AppState);

    /// <summary>Back to "nothing configured, file not read yet" (this world's settings).</summary>
    internal static void ResetForTests() => Settings.Reset();

    /// <summary>Marks this world's settings as read without touching a file, so tests never pick one up.</summary>
    internal static void MarkLoadedForTests() => Settings.MarkLoaded();
}
