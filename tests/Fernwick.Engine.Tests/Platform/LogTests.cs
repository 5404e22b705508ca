/*
 * Checks how the static Log hands lines to its two kinds of listener. A capture collects what its
 * own async flow logs until it is disposed; a sink is added and removed by hand and receives lines
 * through Write. LogTests can run beside other tests, so those that add sinks or start threads tag
 * their lines with a random marker. LogSwitchTests flips the process-wide Log.Enabled, so it sits
 * in a collection that runs alone, and it borrows RecordingSink from LogTests.
 */
namespace Fernwick.Engine.Tests.Platform;

public class LogTests
{
    [Fact]
    public void Capture_records_each_level_in_order()
    {
        using var capture = Log.Capture();
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        // Without a context the message is the full type name, a colon and the exception's
        // message, logged at its own Exception level rather than Error.
        Log.Exception(new InvalidOperationException("four"));

        Assert.Equal(
            new[] { (LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three"),
                    (LogLevel.Exception, "System.InvalidOperationException: four") },
            capture.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void Exception_line_names_the_context_and_carries_the_trace_and_inner_cause()
    {
        Exception thrown;
        // The exception is really thrown because one that is only constructed has no stack trace.
        // Thrower never returns, so throw null! is not reached; it shows the compiler that thrown
        // is assigned on each path that goes on.
        try { Thrower(); throw null!; }
        catch (Exception e) { thrown = e; }

        using var capture = Log.Capture();
        Log.Exception(thrown, "loading bundle ui/common");

        var line = Assert.Single(capture.Lines);
        Assert.Equal("loading bundle ui/common: System.InvalidOperationException: outer", line.Message);
        Assert.Contains(nameof(Thrower), line.StackTrace);
        // The inner exception appears in the stack trace text, while the message names just the
        // outer one.
        Assert.Contains("Caused by: System.FormatException: inner", line.StackTrace);

        static void Thrower()
        {
            try { throw new FormatException("inner"); }
            catch (FormatException e) { throw new InvalidOperationException("outer", e); }
        }
    }

    [Fact]
    public async Task Capture_sees_its_own_async_work_but_not_other_flows()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var capture = Log.Capture();

        // Task.Run carries the execution context to the pool thread, so the capture follows the
        // work there.
        await Task.Run(() => Log.Info("from a task " + marker));

        // A thread started without our execution context stands for a test running beside this one.
        var stranger = new Thread(() => Log.Info("from elsewhere " + marker));
        // The context is picked up when Start is called, so suppression need only cover that call.
        // Join then makes sure the stranger's line has been written before the exact comparison
        // below.
        using (ExecutionContext.SuppressFlow()) stranger.Start();
        stranger.Join();

        Assert.Equal(new[] { "from a task " + marker }, capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Nested_captures_both_see_inner_lines_and_a_disposed_capture_sees_no_more()
    {
        using var outer = Log.Capture();
        Log.Info("a");
        // Disposed by hand instead of with using, so that "c" is logged after it has closed; its
        // collected lines stay readable afterwards.
        var inner = Log.Capture();
        Log.Info("b");
        inner.Dispose();
        Log.Info("c");

        Assert.Equal(new[] { "a", "b", "c" }, outer.Messages(LogLevel.Info));
        Assert.Equal(new[] { "b" }, inner.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_failing_sink_neither_breaks_the_caller_nor_the_other_sinks()
    {
        var marker = Guid.NewGuid().ToString("N");
        var failing = new FailingSink();
        var recording = new RecordingSink();
        Log.AddSink(failing);
        Log.AddSink(recording);
        try
        {
            Log.Warning(marker);
        }
        finally
        {
            // Removal runs in finally so a failed test leaves no throwing sink behind for others.
            // RemoveSink returns true only if the sink was registered, which the last assertion
            // checks from the other side.
            Assert.True(Log.RemoveSink(failing));
            Assert.True(Log.RemoveSink(recording));
        }

        // Contains, not Equal: tests running at the same time may also log to this sink.
        Assert.Contains((LogLevel.Warning, marker), recording.Lines);
        Assert.False(Log.RemoveSink(recording));
    }

    sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message, string? stackTrace) => throw new IOException("disk full");
    }

    internal sealed class RecordingSink : ILogSink
    {
        readonly List<(LogLevel, string)> lines = new();

        public IReadOnlyList<(LogLevel, string)> Lines
        {
            // Returns a copy made under the lock, so a reader can enumerate it while another
            // thread is still writing.
            get { lock (lines) return lines.ToArray(); }
        }

        public void Write(LogLevel level, string message, string? stackTrace)
        {
            lock (lines) lines.Add((level, message));
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSwitchCollection
{
    // Log.Enabled is process-wide: these tests run alone so no other test loses its lines.
    public const string Name = "Log switch";
}

[Collection(LogSwitchCollection.Name)]
public class LogSwitchTests
{
    [Fact]
    public void Disabled_log_reaches_neither_sinks_nor_captures()
    {
        var sink = new LogTests.RecordingSink();
        Log.AddSink(sink);
        using var capture = Log.Capture();
        try
        {
            Log.Enabled = false;
            Log.Info("silent");
            Log.Error("silent");
            Log.Exception(new Exception("silent"));
            // Logging once more after switching back on shows that the sink and the capture stayed
            // attached, and that the silent lines were dropped rather than held back.
            Log.Enabled = true;
            Log.Info("heard");
        }
        finally
        {
            Log.Enabled = true;
            Log.RemoveSink(sink);
        }

        Assert.Equal(new[] { (LogLevel.Info, "heard") }, capture.Lines.Select(l => (l.Level, l.Message)));
        Assert.Equal(new[] { (LogLevel.Info, "heard") }, sink.Lines);
    }
}
