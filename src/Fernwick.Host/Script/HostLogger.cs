using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fernwick.Engine;
using EngineLog = Fernwick.Engine.Log;

namespace Fernwick.Host;

/// <summary>
/// The logger of one world's host (<see cref="HostContext.Logger"/>, reached through
/// <see cref="GameDebugger"/>), and the one of threads that run no world (<see cref="Detached"/>).
/// Console lines at three levels go through the engine log while console logging is on; file lines
/// go to "logs/fernwick.log" in the world's data folder while file logging is on, with a size cap
/// and one rotated file "fernwick.1.log"; they are buffered and flushed by <see cref="UnLoad"/> (and
/// at process exit). Callable from any thread.
/// </summary>
public sealed class HostLogger
{
    public const string LogFolderName = "logs/";
    public const string LogFileName = "fernwick.log";
    public const string RotatedLogFileName = "fernwick.1.log";
    internal const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    readonly object gate = new();
    readonly Func<string>? dataFolder;
    volatile bool consoleOn = true;
    volatile bool fileOn;
    string? logFolder;
    bool logFolderExplicit;
    long maxFileBytes = DefaultMaxFileBytes;
    RotatingLogFile? file;
    bool failureReported;

    static HostLogger()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Detached.UnLoad();
            foreach (var context in HostContext.All) context.Logger.UnLoad();
        };
    }

    /// <param name="dataFolder">The data folder, ending in "/", whose "logs/" is the default log
    /// folder; null for a logger that has no data folder (file lines need <see cref="LogFolder"/>).</param>
    internal HostLogger(Func<string>? dataFolder) => this.dataFolder = dataFolder;

    /// <summary>The logger of lines logged on threads that run no world (workers, tools without a world).</summary>
    public static HostLogger Detached { get; } = new(null);

    public bool IsLogEnabled => consoleOn;

    public bool IsWriteLogEnabled => fileOn;

    /// <summary>
    /// The folder of the log files. Unless set, the data folder + "logs/", taken when file logging is
    /// switched on (or at the first file line).
    /// </summary>
    public string? LogFolder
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
    internal long MaxFileBytes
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

    /// <summary>Switches console logging on or off, and with it the engine's own logger, which has one
    /// switch for the whole process.</summary>
    public void EnableLog(bool isEnable)
    {
        consoleOn = isEnable;
        EngineLog.Enabled = isEnable;
    }

    /// <summary>Switches file logging on or off; switching off closes the file.</summary>
    public void EnableWriteLog(bool isEnable)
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

    public void Log(string? message)
    {
        if (consoleOn) EngineLog.Info(message);
    }

    public void LogWarning(string? message)
    {
        if (consoleOn) EngineLog.Warning(message);
    }

    public void LogError(string? message)
    {
        if (consoleOn) EngineLog.Error(message);
    }

    /// <summary>A file line followed by the caller's stack.</summary>
    public void WriteLog(string? message)
    {
        if (fileOn) WriteFileLine("INFO", message, CallerStack());
    }

    public void WriteLogNoStackTrace(string? message)
    {
        if (fileOn) WriteFileLine("INFO", message, null);
    }

    /// <summary>A file warning line followed by the caller's stack.</summary>
    public void WriteWarning(string? message)
    {
        if (fileOn) WriteFileLine("WARN", message, CallerStack());
    }

    /// <summary>A file error line followed by the caller's stack.</summary>
    public void WriteError(string? message)
    {
        if (fileOn) WriteFileLine("ERROR", message, CallerStack());
    }

    /// <summary>Flushes and closes the log file; a later line opens it again.</summary>
    public void UnLoad()
    {
        lock (gate) CloseFile();
    }

    void WriteFileLine(string level, string? message, string? stack)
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

    /// <summary>Fixes the default folder from the data folder, when this logger has one.</summary>
    bool ResolveFolder()
    {
        if (logFolder is not null) return true;
        if (dataFolder is null) return false;
        logFolder = dataFolder() + LogFolderName;
        return true;
    }

    void CloseFile()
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

    void CloseFileQuietly()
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
            if (leading && (type == typeof(HostLogger) || type == typeof(GameDebugger) || type == typeof(Util))) continue;
            leading = false;
            text.Append("    at ");
            if (type is not null) text.Append(type.FullName).Append('.');
            text.Append(method?.Name ?? "?").Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Console logging on, file logging off, default folder and cap, file closed.</summary>
    internal void Reset()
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
