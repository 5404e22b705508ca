namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>A console line (information) when console logging is on.</summary>
    public static void Log(string? str) => GameDebugger.Log(str);

    /// <summary>A console warning line when console logging is on.</summary>
    public static void LogWarning(string? str) => GameDebugger.LogWarning(str);

    /// <summary>A console error line when console logging is on.</summary>
    public static void LogError(string? str) => GameDebugger.LogError(str);

    /// <summary>A log-file line with the caller's stack when file logging is on.</summary>
    public static void WriteLog(string? str) => GameDebugger.WriteLog(str);

    /// <summary>A log-file line without a stack when file logging is on.</summary>
    public static void WriteLogNoStackTrace(string? str) => GameDebugger.WriteLogNoStackTrace(str);

    /// <summary>A log-file warning line when file logging is on.</summary>
    public static void WriteWarning(string? str) => GameDebugger.WriteWarning(str);

    /// <summary>A log-file error line when file logging is on.</summary>
    public static void WriteError(string? str) => GameDebugger.WriteError(str);

    /// <summary>Switches console logging, and the engine's own logger, on or off.</summary>
    public static void EnableLog(bool isEnable) => GameDebugger.EnableLog(isEnable);

    /// <summary>Switches file logging on or off.</summary>
    public static void EnableWriteLog(bool isEnable) => GameDebugger.EnableWriteLog(isEnable);
}
