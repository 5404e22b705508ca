using System.Diagnostics;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Waiting on the calling (main) thread the way the host does at start-up: polling, no frames.
/// The limit only guards against a hang; nothing is timed.</summary>
static class WebWait
{
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    public static WebRequest Done(WebRequest request)
    {
        Until(() => request.isDone, "the request to finish");
        return request;
    }

    public static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > HangGuard) throw new TimeoutException($"Gave up waiting for {what}.");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own (one without an engine world) and returns its result.</summary>
    public static T OnOtherThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("The other thread failed.", failure);
        return result;
    }

    /// <summary>Sends, polls until done, then runs frames until the operation has completed in one.</summary>
    public static WebRequest Run(WebRequest request, HeadlessDriver driver)
    {
        var operation = request.SendWebRequest();
        Done(request);
        Until(() =>
        {
            driver.Step();
            return operation.isDone;
        }, "the operation to complete");
        return request;
    }
}
