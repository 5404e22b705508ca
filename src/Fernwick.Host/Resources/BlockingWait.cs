using System.Collections;
using System.Diagnostics;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Blocks the main thread until web requests have ended. Polling a request on its own thread also
/// completes its main-thread step (opening a bundle), so no frame has to run meanwhile.
/// </summary>
internal static class BlockingWait
{
    /// <summary>Local reads end within microseconds: spin briefly, then yield the core in 1 ms naps.</summary>
    static readonly long spinTicks = Stopwatch.Frequency / 1000;

    public static void Until(WebRequest request)
    {
        if (request.isDone) return;
        var started = Stopwatch.GetTimestamp();
        var spinner = new SpinWait();
        while (!request.isDone)
        {
            if (Stopwatch.GetTimestamp() - started < spinTicks) spinner.SpinOnce(sleep1Threshold: -1);
            else Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs a routine written for the frame loop to its end at once: a nested routine runs in place,
    /// a web request it waits for is waited for here. Any other wait (a frame, a time) has no blocking
    /// meaning and is a programming error.
    /// </summary>
    public static void RunToEnd(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext())
            {
                switch (routine.Current)
                {
                    case IEnumerator nested:
                        RunToEnd(nested);
                        break;
                    case WebRequestOperation operation:
                        Until(operation.webRequest);
                        break;
                    default:
                        throw new InvalidOperationException(
                            $"A routine run to its end at once can only wait for web requests, not for {routine.Current?.GetType().Name ?? "a frame"}.");
                }
            }
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }
}
