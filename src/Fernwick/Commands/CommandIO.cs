namespace Fernwick.Commands;

/// <summary>
/// Where a command writes. <paramref name="LogsReachConsole"/> is true in the real process, where
/// the engine's console log sink already writes log lines; in-process callers (tests) pass false
/// and the command routes the log lines of its own run to these writers instead.
/// </summary>
public sealed record CommandIO(TextWriter Out, TextWriter Error, bool LogsReachConsole = false)
{
    /// <summary>Serialises writes coming from worker threads (their log lines) with the main thread's.</summary>
    public object Gate { get; } = new();

    public void Flush()
    {
        lock (Gate)
        {
            Out.Flush();
            Error.Flush();
        }
    }
}
