using System.Diagnostics;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Blocks the main thread until a web request has ended. Polling the request on its own thread
/// also completes its main-thread step (opening a bundle), so no frame has to run meanwhile.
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
}
