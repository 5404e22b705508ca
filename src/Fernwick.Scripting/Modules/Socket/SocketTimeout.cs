using System.Diagnostics;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// The two time limits of a socket object, in seconds (negative: none): <see cref="Block"/> bounds
/// each single wait, <see cref="Total"/> the whole operation from <see cref="MarkStart"/>.
/// </summary>
internal sealed class SocketTimeout
{
    public double Block { get; set; } = -1;
    public double Total { get; set; } = -1;

    long start;

    public void MarkStart() => start = Stopwatch.GetTimestamp();

    /// <summary>How long the next wait may take in seconds, or -1 for no limit.</summary>
    public double NextWait()
    {
        if (Block < 0 && Total < 0) return -1;
        if (Total < 0) return Block;
        double left = Math.Max(Total - Stopwatch.GetElapsedTime(start).TotalSeconds, 0);
        return Block < 0 ? left : Math.Min(Block, left);
    }
}
