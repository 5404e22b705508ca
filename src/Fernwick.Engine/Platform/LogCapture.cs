namespace Fernwick.Engine;

/// <summary>
/// The lines logged on the flow that opened the capture (its thread and the tasks it starts),
/// from <see cref="Log.Capture"/> until disposed. Lines from other flows never arrive here,
/// so tests running side by side each see only their own.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();
    volatile bool disposed;

    internal LogCapture(LogCapture? parent) => Parent = parent;

    /// <summary>The capture that was open on this flow before this one; it keeps receiving lines too.</summary>
    internal LogCapture? Parent { get; }

    internal bool IsOpen => !disposed;

    /// <summary>A snapshot of the lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>The messages captured at one level, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>True when a line of <paramref name="level"/> contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (lines) return lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    internal void Add(LogLine line)
    {
        if (disposed) return;
        lock (lines) lines.Add(line);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.EndCapture(this);
    }
}
