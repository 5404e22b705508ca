using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fernwick.Engine;
using EngineLog = Fernwick.Engine.Log;

namespace Fernwick.Host;

/// <summary>
/// The host logger. Console lines at three levels go through the engine log while console logging
/// is on (<see cref="EnableLog"/>, which switches the engine log with it; on until the boot applies
/// the setting). File lines go to "logs/fernwick.log" in the data folder while file logging is on
/// (<see cref="EnableWriteLog"/>), with a size cap and one rotated file "fernwick.1.log"; they are
/// buffered and flushed by <see cref="UnLoad"/> (and at process exit). Callable from any thread.
/// Host code never hands it secrets.
/// </summary>
public static class GameDebugger
{
    public const string LogFolderName = "logs/";
    public const string LogFileName = "fernwick.log";
    public const string RotatedLogFileName = "fernwick.1.log";
    internal const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    static readonly object gate = new();
    static volatile bool consoleOn = true;
    static volatile bool fileOn;
    static string? logFolder;
    static bool logFolderExplicit;
    static long maxFileBytes = DefaultMaxFileBytes;
    static RotatingLogFile? file;
    static bool failureReported;

    static GameDebugger()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => UnLoad();
    }

    public static bool IsLogEnabled => consoleOn;

    public static bool IsWriteLogEnabled => fileOn;

    /// <summary>
    /// The folder of the log files. Unless set, the data folder + "logs/", taken when file logging is
    /// switched on (or at the first line written on a thread that runs a world).
    /// </summary>
    public static string? LogFolder
    {
        get { lock (gate) return logFolder; }
        set
        {
            lock (gate)
            {
                CloseFile();
                logFolder = value;
                logFolderExplicit = value is not null;
            }
        }
    }

    /// <summary>The size at which the log file is rotated.</summary>
    internal static long MaxFileBytes
    {
        get { lock (gate) return maxFileBytes; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1L);
            lock (gate)
            {
                CloseFile();
                maxFileBytes = value;
            }
        }
    }

    /// <summary>Switches console logging, and the engine's own logger, on or off.</summary>
    public static void EnableLog(bool isEnable)
    {
        consoleOn = isEnable;
        EngineLog.Enabled = isEnable;
    }

    /// <summary>Switches file logging on or off; switching off closes the file.</summary>
    public static void EnableWriteLog(bool isEnable)
    {
        lock (gate)
        {
            fileOn = isEnable;
            if (isEnable)
            {
                // The default folder follows the data folder each time logging is switched on.
                if (!logFolderExplicit && file is null) logFolder = null;
                ResolveFolder();
            }
            else CloseFile();
        }
    }

    public static void Log(string? message)
    {
        if (consoleOn) EngineLog.Info(message);
    }

    public static void LogWarning(string? message)
    {
        if (consoleOn) EngineLog.Warning(message);
    }

    public static void LogError(string? message)
    {
        if (consoleOn) EngineLog.Error(message);
    }

    /// <summary>A file line followed by the caller's stack.</summary>
    public static void WriteLog(string? message)
    {
        if (fileOn) WriteFileLine("INFO", message, CallerStack());
    }

    public static void WriteLogNoStackTrace(string? message)
    {
        if (fileOn) WriteFileLine("INFO", message, null);
    }

    /// <summary>A file warning line followed by the caller's stack.</summary>
    public static void WriteWarning(string? message)
    {
        if (fileOn) WriteFileLine("WARN", message, CallerStack());
    }

    /// <summary>A file error line followed by the caller's stack.</summary>
    public static void WriteError(string? message)
    {
        if (fileOn) WriteFileLine("ERROR", message, CallerStack());
    }

    /// <summary>Flushes and closes the log file; a later line opens it again.</summary>
    public static void UnLoad()
    {
        lock (gate) CloseFile();
    }

    static void WriteFileLine(string level, string? message, string? stack)
    {
        var text = new StringBuilder(64 + (message?.Length ?? 0) + (stack?.Length ?? 0))
            .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(level).Append("] ")
            .Append(message)
            .Append('\n');
        if (stack is not null) text.Append(stack);
        lock (gate)
        {
            if (!fileOn || !ResolveFolder()) return;
            try
            {
                file ??= new RotatingLogFile(logFolder!, LogFileName, RotatedLogFileName, maxFileBytes);
                file.Append(text.ToString());
                failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is lost; the next one tries again. Reported once per run of failures.
                CloseFileQuietly();
                if (!failureReported) EngineLog.Warning($"GameDebugger: the log file cannot be written: {e.Message}");
                failureReported = true;
            }
        }
    }

    /// <summary>Fixes the default folder from the data folder when this thread runs a world.</summary>
    static bool ResolveFolder()
    {
        if (logFolder is not null) return true;
        if (World.CurrentOrNull is null) return false;
        logFolder = Util.DataPath + LogFolderName;
        return true;
    }

    static void CloseFile()
    {
        if (file is null) return;
        try
        {
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"GameDebugger: the log file could not be flushed: {e.Message}");
        }
        finally
        {
            CloseFileQuietly();
        }
    }

    static void CloseFileQuietly()
    {
        var closing = file;
        file = null;
        try { closing?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The stack of the code that asked for the line, without the logging frames.</summary>
    static string CallerStack()
    {
        var text = new StringBuilder();
        var leading = true;
        foreach (var frame in new StackTrace(1, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (leading && (type == typeof(GameDebugger) || type == typeof(Util))) continue;
            leading = false;
            text.Append("    at ");
            if (type is not null) text.Append(type.FullName).Append('.');
            text.Append(method?.Name ?? "?").Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Console logging on, file logging off, default folder and cap, file closed.</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            CloseFile();
            fileOn = false;
            logFolder = null;
            logFolderExplicit = false;
            maxFileBytes = DefaultMaxFileBytes;
            failureReported = false;
        }
        EnableLog(true);
    }
}
