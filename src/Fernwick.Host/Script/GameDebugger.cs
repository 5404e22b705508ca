using EngineLog = Fernwick.Engine.Log;

namespace Fernwick.Host;

/// <summary>
/// The host logger as host code and scripts call it: the logger of the calling thread's world
/// (<see cref="HostContext.Logger"/>), or <see cref="HostLogger.Detached"/> on a thread that runs no
/// world. Console lines at three levels go through the engine log while console logging is on
/// (<see cref="EnableLog"/>, which switches the engine log with it; on until the boot applies the
/// setting). File lines go to "logs/fernwick.log" in the data folder while file logging is on
/// (<see cref="EnableWriteLog"/>). Callable from any thread. Host code never hands it secrets.
/// </summary>
public static class GameDebugger
{
    public const string LogFolderName = HostLogger.LogFolderName;
    public const string LogFileName = HostLogger.LogFileName;
    public const string RotatedLogFileName = HostLogger.RotatedLogFileName;
    internal const long DefaultMaxFileBytes = HostLogger.DefaultMaxFileBytes;

    static HostLogger Logger => HostContext.CurrentOrNull?.Logger ?? HostLogger.Detached;

    public static bool IsLogEnabled => Logger.IsLogEnabled;

    public static bool IsWriteLogEnabled => Logger.IsWriteLogEnabled;

    /// <inheritdoc cref="HostLogger.LogFolder"/>
    public static string? LogFolder
    {
        get => Logger.LogFolder;
        set => Logger.LogFolder = value;
    }

    /// <summary>The size at which the log file is rotated.</summary>
    internal static long MaxFileBytes
    {
        get => Logger.MaxFileBytes;
        set => Logger.MaxFileBytes = value;
    }

    /// <inheritdoc cref="HostLogger.EnableLog"/>
    public static void EnableLog(bool isEnable) => Logger.EnableLog(isEnable);

    /// <inheritdoc cref="HostLogger.EnableWriteLog"/>
    public static void EnableWriteLog(bool isEnable) => Logger.EnableWriteLog(isEnable);

    // Console lines go through the engine log: while its one switch is off, no logger is asked.
    public static void Log(string? message)
    {
        if (EngineLog.Enabled) Logger.Log(message);
    }

    public static void LogWarning(string? message)
    {
        if (EngineLog.Enabled) Logger.LogWarning(message);
    }

    public static void LogError(string? message)
    {
        if (EngineLog.Enabled) Logger.LogError(message);
    }

    /// <summary>A file line followed by the caller's stack.</summary>
    public static void WriteLog(string? message) => Logger.WriteLog(message);

    public static void WriteLogNoStackTrace(string? message) => Logger.WriteLogNoStackTrace(message);

    /// <summary>A file warning line followed by the caller's stack.</summary>
    public static void WriteWarning(string? message) => Logger.WriteWarning(message);

    /// <summary>A file error line followed by the caller's stack.</summary>
    public static void WriteError(string? message) => Logger.WriteError(message);

    /// <summary>Flushes and closes the log file; a later line opens it again.</summary>
    public static void UnLoad() => Logger.UnLoad();

    /// <summary>Console logging on, file logging off, default folder and cap, file closed (this thread's logger).</summary>
    internal static void ResetForTests() => Logger.Reset();
}
