using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The save log as the scripts call it: the log of the calling thread's world
/// (<see cref="HostContext.SaveLog"/>), or <see cref="SaveLogState.Detached"/> on a thread that runs
/// no world. Plain entries, script stacks shortened to file names and line numbers, and script
/// errors, in "DebuggerLog/" of the data folder. Logging never fails the caller. Main thread only.
/// </summary>
[LuaBind]
public static class SaveFileDebugger
{
    public const string LogFileSuffix = SaveLogState.LogFileSuffix;
    public const string LogFolderName = SaveLogState.LogFolderName;

    static SaveLogState Current => HostContext.CurrentOrNull?.SaveLog ?? SaveLogState.Detached;

    /// <summary>Logging switched on.</summary>
    public static bool EnableSave
    {
        get => Current.EnableSave;
        set => Current.EnableSave = value;
    }

    /// <summary>The current log's file name (the scripts' name + "SFLog.log"); empty: nothing is logged.</summary>
    public static string LogFileName => Current.LogFileName;

    /// <summary>The folder of all logs: the data folder + "DebuggerLog/", taken on first use.</summary>
    public static string LogFileDir
    {
        get => Current.LogFileDir;
        internal set => Current.LogFileDir = value;
    }

    /// <summary>The open writer of the current log, or none.</summary>
    public static StreamWriter? LogFileWriter => Current.LogFileWriter;

    /// <inheritdoc cref="SaveLogState.SetSaveFileName"/>
    public static void SetSaveFileName(string fileName) => Current.SetSaveFileName(fileName);

    /// <inheritdoc cref="SaveLogState.WriteLog"/>
    public static void WriteLog(string message, bool EnableStack = false) => Current.WriteLog(message, EnableStack);

    /// <inheritdoc cref="SaveLogState.WriteLogLua"/>
    public static void WriteLogLua(string message, int offsetLine = 0) => Current.WriteLogLua(message, offsetLine);

    /// <inheritdoc cref="SaveLogState.WriteLuaException"/>
    public static void WriteLuaException(string message, object? e) => Current.WriteLuaException(message, e);

    /// <inheritdoc cref="SaveLogState.GetPath"/>
    public static string GetPath(string fileName) => Current.GetPath(fileName);

    public static bool ExistSaveLogData(string fileName) => Current.ExistSaveLogData(fileName);

    /// <inheritdoc cref="SaveLogState.DeleteSaveLogData"/>
    public static void DeleteSaveLogData(string fileName) => Current.DeleteSaveLogData(fileName);

    /// <inheritdoc cref="SaveLogState.GetSaveLogData"/>
    public static byte[] GetSaveLogData(string fileName) => Current.GetSaveLogData(fileName);

    /// <inheritdoc cref="SaveLogState.Unload"/>
    public static void Unload() => Current.Unload();

    /// <summary>Back to the state at start: no file name, default folder, logging on, writer closed (this thread's log).</summary>
    internal static void ResetForTests() => Current.Reset();

    /// <inheritdoc cref="SaveLogState.ShortenStackLine"/>
    internal static string ShortenStackLine(string line) => SaveLogState.ShortenStackLine(line);
}
