/*
 * Checks TimerManager's ticks, pausing, removal and error handling under simulated time. The
 * constructor starts it with an interval of 0.25 s, and RunSeconds steps frames of 0.125 s, so one
 * second gives four ticks. These binary fractions add up exactly, which lets elapsed times be
 * compared without a tolerance.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class TimerManagerTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly TimerManager timers;

    public TimerManagerTests()
    {
        timers = new SceneObject("Timers").AddComponent<TimerManager>();
        timers.StartTimer(0.25f);
    }

    public void Dispose() => driver.Dispose();

    /// <summary>Frames of 1/8 s: one tick every second frame.</summary>
    void RunSeconds(float seconds) => driver.RunFrames((int)(seconds * 8), 0.125f);

    [Fact]
    public void TimersTickEveryIntervalAndExpire()
    {
        var ticks = new List<string>();
        var forever = new TimerInfo(0f, t => ticks.Add("forever " + t.tick));
        var brief = new TimerInfo(0.5f, t => ticks.Add("brief " + t.tick));
        timers.AddTimerEvent(forever);
        timers.AddTimerEvent(brief);
        timers.AddTimerEvent(forever);   // once only

        RunSeconds(1f);

        // The brief timer lasts 0.5 s, so it ticks at 0.25 and 0.5 and is then dropped. Within a
        // tick the timers run in the order they were added.
        Assert.Equal(["forever 1", "brief 1", "forever 2", "brief 2", "forever 3", "forever 4"], ticks);
        Assert.Equal(1, timers.Count);
        Assert.True(brief.delete);
        Assert.Equal(1f, forever.elapsed);
    }

    [Fact]
    public void PausedTimersKeepTheirTimeAndRemovedOnesStop()
    {
        var info = new TimerInfo(1f, null);
        timers.AddTimerEvent(info);
        RunSeconds(0.5f);

        timers.StopTimerEvent(info);
        RunSeconds(1f);
        // Two ticks came from the 0.5 s before the pause. The paused second adds neither ticks nor
        // elapsed time.
        Assert.Equal((2L, 0.5f), (info.tick, info.elapsed));

        timers.ResumeTimerEvent(info);
        RunSeconds(0.25f);
        Assert.Equal(3L, info.tick);

        timers.RemoveTimerEvent(info);
        RunSeconds(0.5f);
        Assert.Equal(3L, info.tick);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillTick()
    {
        var good = new TimerInfo(0f, null);
        // Added first, so it throws before the good timer has its turn. It stays registered after
        // failing, so two ticks log two errors.
        timers.AddTimerEvent(new TimerInfo(0f, _ => throw new InvalidOperationException("broken timer")));
        timers.AddTimerEvent(good);
        using var log = Log.Capture();

        RunSeconds(0.5f);

        Assert.Equal(2L, good.tick);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("broken timer")));
    }

    [Fact]
    public void StopTimerHaltsTicksAndABadIntervalIsRefused()
    {
        var info = new TimerInfo(0f, null);
        timers.AddTimerEvent(info);
        timers.StopTimer();
        RunSeconds(1f);
        Assert.Equal(0L, info.tick);

        using var log = Log.Capture();
        timers.interval = -1f;
        timers.interval = float.NaN;
        Assert.Equal(0.25f, timers.interval);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }
}
