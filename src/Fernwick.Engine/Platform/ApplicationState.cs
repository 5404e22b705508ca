namespace Fernwick.Engine;

/// <summary>
/// What a world knows about the application it runs in: platform, folders, frame pacing, network,
/// identity, and the quit, pause and focus events. <see cref="Application"/> reads it for the
/// calling thread's world; the desktop backend, tools and tests set it.
/// </summary>
public sealed class ApplicationState
{
    string persistentData = EngineFolders.DefaultPersistentDataPath();
    string data = EngineFolders.DefaultDataPath();
    string? streamingAssets;
    int vSync;

    public RuntimePlatform platform { get; set; } = EngineFolders.DesktopPlatform();

    public bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The writable per-user folder (preferences, downloaded content, saves). Setting it makes
    /// the preferences follow to the new folder.</summary>
    public string persistentDataPath
    {
        get => persistentData;
        set
        {
            var path = EngineFolders.Normalize(value, "persistent data folder");
            if (path == persistentData) return;
            persistentData = path;
            EventRaising.Raise(PersistentDataPathChanged, path);
        }
    }

    /// <summary>The folder the application ships in.</summary>
    public string dataPath
    {
        get => data;
        set => data = EngineFolders.Normalize(value, "data folder");
    }

    /// <summary>The built-in content folder; "StreamingAssets" inside <see cref="dataPath"/> unless set.</summary>
    public string streamingAssetsPath
    {
        get => streamingAssets ?? data + "/StreamingAssets";
        set => streamingAssets = EngineFolders.Normalize(value, "streaming-assets folder");
    }

    /// <summary>Frames per second the loop aims for; -1 (or any value below 1) leaves it to the backend.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <summary>0 draws without waiting for vertical sync; 1..4 waits that many blanks per frame.</summary>
    public int vSyncCount
    {
        get => vSync;
        set => vSync = Math.Clamp(value, 0, 4);
    }

    public bool runInBackground { get; set; }

    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string version { get; set; } = "1.0.0";

    public string identifier { get; set; } = "fernwick";

    public string productName { get; set; } = "Fernwick";

    /// <summary>True while the game runs; false once it has quit.</summary>
    public bool isPlaying { get; set; } = true;

    public bool isFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>True (the default) when no desktop is attached: <see cref="OpenURL"/> only logs.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Replaces the desktop's address opener when set (tools and tests).</summary>
    public Action<string>? UrlOpenerOverride { get; set; }

    /// <summary>The exit code of the first quit request, or null while the application has not quit.</summary>
    public int? ExitCode { get; private set; }

    public bool HasQuit => ExitCode.HasValue;

    /// <summary>Raised once, by the first <see cref="Quit"/>, with its exit code; the world runs the
    /// components' quit hooks here and stops its loop.</summary>
    public event Action<int>? QuitRequested;

    /// <summary>Raised right after every <see cref="QuitRequested"/> handler has run, so what those
    /// handlers stored (preferences) is kept.</summary>
    public event Action<int>? AfterQuitRequested;

    public event Action<bool>? PauseChanged;

    public event Action<bool>? FocusChanged;

    public event Action<string>? PersistentDataPathChanged;

    /// <summary>Quits: raises the quit events once; later calls, including from quit hooks, do nothing.</summary>
    public void Quit(int exitCode = 0)
    {
        if (HasQuit) return;
        ExitCode = exitCode;
        EventRaising.Raise(QuitRequested, exitCode);
        EventRaising.Raise(AfterQuitRequested, exitCode);
        isPlaying = false;
    }

    /// <summary>The backend reports the application going to or coming back from the background.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        EventRaising.Raise(PauseChanged, paused);
    }

    /// <summary>The backend reports the window gaining or losing focus.</summary>
    public void SetFocused(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        EventRaising.Raise(FocusChanged, focused);
    }

    /// <summary>
    /// Opens an http, https or mailto address with the desktop's opener, or logs "OpenURL: " and the
    /// address when headless. Other addresses are refused with a warning; nothing here throws.
    /// </summary>
    public void OpenURL(string? url)
    {
        var address = UrlOpener.Check(url, out var reason);
        if (address is null)
        {
            Log.Warning($"OpenURL refused \"{url}\": {reason}.");
            return;
        }
        if (Headless)
        {
            Log.Info("OpenURL: " + url);
            return;
        }
        try
        {
            if (UrlOpenerOverride is { } open) open(address);
            else UrlOpener.OpenWithDesktop(address);
        }
        catch (Exception e)
        {
            Log.Error($"OpenURL could not open \"{address}\": {e.Message}");
        }
    }
}
