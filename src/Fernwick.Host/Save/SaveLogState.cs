using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Fernwick.Host;

/// <summary>
/// The save log of one world's host (<see cref="HostContext.SaveLog"/>, reached through
/// <see cref="SaveFileDebugger"/>), and the one of threads that run no world (<see cref="Detached"/>):
/// a per-player text log of save events written by the scripts. Each entry is its lines followed by
/// an empty line; the first line starts with a tag and the local time. The file stays open between
/// entries; logging never fails the caller. Main thread only.
/// </summary>
public sealed class SaveLogState
{
    public const string LogFileSuffix = "SFLog.log";
    public const string LogFolderName = "DebuggerLog/";
    const string InfoTag = "[WI] ";
    const string ErrorTag = "[WE] ";
    const string TimeFormat = "yy-MM-dd HH:mm:ss.fff";

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    readonly Func<string>? dataFolder;
    string? logFileDir;
    string logFileName = "";
    string? openPath;

    /// <param name="dataFolder">The data folder, ending in "/", whose "DebuggerLog/" is the default
    /// folder; null for the log of threads without a world, whose folder must be set.</param>
    internal SaveLogState(Func<string>? dataFolder) => this.dataFolder = dataFolder;

    /// <summary>The save log of threads that run no world.</summary>
    public static SaveLogState Detached { get; } = new(null);

    /// <summary>Logging switched on.</summary>
    public bool EnableSave { get; set; } = true;

    /// <summary>The current log's file name (the scripts' name + "SFLog.log"); empty: nothing is logged.</summary>
    public string LogFileName => logFileName;

    /// <summary>The folder of all logs: the data folder + "DebuggerLog/", taken on first use.</summary>
    public string LogFileDir
    {
        get => logFileDir ??= (dataFolder ?? throw new InvalidOperationException(
            "The save log has no folder: no engine world runs on this thread."))() + LogFolderName;
        internal set
        {
            Unload();
            logFileDir = value;
        }
    }

    /// <summary>The open writer of the current log, or none.</summary>
    public StreamWriter? LogFileWriter { get; private set; }

    /// <summary>Logs to <paramref name="fileName"/> + "SFLog.log" from the next entry on (the open file is closed).</summary>
    public void SetSaveFileName(string fileName)
    {
        logFileName = (fileName ?? "") + LogFileSuffix;
        Unload();
    }

    /// <summary>A plain entry; with <paramref name="EnableStack"/>, followed by the host's current stack.</summary>
    public void WriteLog(string message, bool EnableStack = false)
    {
        if (!CanWrite()) return;
        var text = Begin(InfoTag).Append(message).Append('\n');
        if (EnableStack) text.Append(Environment.StackTrace).Append('\n');
        Write(text);
    }

    /// <summary>
    /// A script stack entry: the message's first line, "st:", then the stack lines after the next
    /// <paramref name="offsetLine"/> ones, each cut to file name, line and function. A message of a
    /// single line writes nothing.
    /// </summary>
    public void WriteLogLua(string message, int offsetLine = 0)
    {
        if (!CanWrite() || message is null) return;
        var lines = message.Split('\n');
        if (lines.Length < 2) return;
        var text = Begin(InfoTag).Append(lines[0]).Append('\n').Append("st:").Append('\n');
        for (var i = 2 + Math.Max(0, offsetLine); i < lines.Length; i++) text.Append(ShortenStackLine(lines[i])).Append('\n');
        Write(text);
    }

    /// <summary>An error entry: the message, a line break, then the error text.</summary>
    public void WriteLuaException(string message, object? e)
    {
        if (!CanWrite()) return;
        Write(Begin(ErrorTag).Append(message).Append('\n').Append(e).Append('\n'));
    }

    /// <summary><see cref="LogFileDir"/> combined with <paramref name="fileName"/> + "SFLog.log".</summary>
    public string GetPath(string fileName) => Path.Combine(LogFileDir, fileName + LogFileSuffix);

    public bool ExistSaveLogData(string fileName) => FileUtil.ExistFile(GetPath(fileName));

    /// <summary>Deletes that log (closing it first when it is the open one, so later entries start a new file).</summary>
    public void DeleteSaveLogData(string fileName)
    {
        var file = GetPath(fileName);
        if (LogFileWriter is not null && file == openPath) Unload();
        FileUtil.DeleteFile(file);
    }

    /// <summary>The whole log, gzip-compressed at the default level, entries still buffered included.
    /// A missing file throws <see cref="FileNotFoundException"/>.</summary>
    public byte[] GetSaveLogData(string fileName)
    {
        try { LogFileWriter?.Flush(); }
        catch (Exception) { }
        byte[] content;
        using (var file = new FileStream(GetPath(fileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            content = new byte[file.Length];
            file.ReadExactly(content);
        }
        using var output = new MemoryStream(content.Length / 4 + 64);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(content);
        return output.ToArray();
    }

    /// <summary>Closes the open writer; the next entry opens the file again.</summary>
    public void Unload()
    {
        var writer = LogFileWriter;
        LogFileWriter = null;
        openPath = null;
        try { writer?.Dispose(); }
        catch (Exception) { }
    }

    /// <summary>Back to the state when made: no file name, default folder, logging on, writer closed.</summary>
    internal void Reset()
    {
        Unload();
        logFileName = "";
        logFileDir = null;
        EnableSave = true;
    }

    /// <summary>Keeps the part after the last "/", drops "in function ", turns ".lua:" into ":" and
    /// removes quotes and spaces: "\tscripts/game/SaveMgr.lua:12: in function 'Save'" gives "SaveMgr:12:Save".</summary>
    internal static string ShortenStackLine(string line)
    {
        var slash = line.LastIndexOf('/');
        if (slash >= 0) line = line[(slash + 1)..];
        return line.Replace("in function ", "", StringComparison.Ordinal)
            .Replace(".lua:", ":", StringComparison.Ordinal)
            .Replace("'", "", StringComparison.Ordinal)
            .Replace(" ", "", StringComparison.Ordinal);
    }

    bool CanWrite() => EnableSave && logFileName.Length > 0;

    static StringBuilder Begin(string tag) =>
        new StringBuilder(128).Append(tag).Append(DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture));

    void Write(StringBuilder entry)
    {
        try
        {
            var writer = Writer();
            if (writer is null) return;
            writer.Write(entry.Append('\n').ToString());
        }
        catch (Exception)
        {
            // Logging never fails the caller; the next entry opens the file again.
            Unload();
        }
    }

    /// <summary>The open writer, opened (appending, UTF-8) on first use; none when the file cannot be opened.</summary>
    StreamWriter? Writer()
    {
        if (LogFileWriter is not null) return LogFileWriter;
        try
        {
            var folder = LogFileDir;
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, logFileName);
            var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            LogFileWriter = new StreamWriter(stream, Utf8NoBom);
            openPath = file;
        }
        catch (Exception)
        {
            LogFileWriter = null;
            openPath = null;
        }
        return LogFileWriter;
    }
}
