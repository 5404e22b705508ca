namespace Fernwick.Engine;

/// <summary>The application facts and actions of the calling thread's world (<see cref="ApplicationState"/>).</summary>
public static class Application
{
    static ApplicationState State => World.Current.AppState;

    public static RuntimePlatform platform => State.platform;
    public static bool isEditor => State.isEditor;
    public static bool isMobilePlatform => State.isMobilePlatform;
    public static string persistentDataPath => State.persistentDataPath;
    public static string streamingAssetsPath => State.streamingAssetsPath;
    public static string dataPath => State.dataPath;

    public static int targetFrameRate
    {
        get => State.targetFrameRate;
        set => State.targetFrameRate = value;
    }

    public static bool runInBackground
    {
        get => State.runInBackground;
        set => State.runInBackground = value;
    }

    public static NetworkReachability internetReachability => State.internetReachability;
    public static string version => State.version;
    public static string identifier => State.identifier;
    public static string productName => State.productName;
    public static bool isPlaying => State.isPlaying;
    public static bool isFocused => State.isFocused;

    /// <summary>Runs the quit hooks, then the loop stops.</summary>
    public static void Quit() => State.Quit(0);

    public static void Quit(int exitCode) => State.Quit(exitCode);

    /// <summary>Opens an http, https or mailto address outside the game (logged when headless).</summary>
    public static void OpenURL(string url) => State.OpenURL(url);
}
