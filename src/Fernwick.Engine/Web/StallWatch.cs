namespace Fernwick.Engine;

/// <summary>
/// Cancels a transfer when no data has moved for a while, whatever its total time limit. The transfer
/// kicks the watch each time bytes arrive (or leave); its token is the request's own token plus that
/// deadline, so <see cref="Fired"/> tells a stall from an abort or the request's time-out.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    readonly CancellationToken outer;
    readonly CancellationTokenSource linked;
    readonly TimeSpan limit;

    /// <param name="seconds">Seconds without data that end the transfer; 0 for no limit.</param>
    public StallWatch(CancellationToken outer, int seconds)
    {
        this.outer = outer;
        linked = CancellationTokenSource.CreateLinkedTokenSource(outer);
        limit = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
        Seconds = seconds;
        Kick();
    }

    public int Seconds { get; }

    public CancellationToken Token => linked.Token;

    /// <summary>True when the watch itself ended the transfer.</summary>
    public bool Fired => linked.IsCancellationRequested && !outer.IsCancellationRequested;

    /// <summary>Data moved: the stall deadline starts again.</summary>
    public void Kick()
    {
        if (limit == Timeout.InfiniteTimeSpan) return;
        try
        {
            linked.CancelAfter(limit);
        }
        catch (ObjectDisposedException)
        {
            // A late progress report after the transfer ended.
        }
    }

    public void Dispose() => linked.Dispose();
}
