/*
 * Checks Util's clock readings, the rounding behind its time stamps, the day-based expiry test and
 * the frame times. Clock tests bracket a reading between two system readings, rounding and expiry
 * use fixed inputs, and only the frame-time test needs a driver.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class TimeTests
{
    [Fact]
    public async Task ClockReadingsAreMillisecondsSince1970FromAnyThread()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Runs on a pool thread, as the readings must not depend on the engine's main thread.
        var onWorker = await Task.Run(() => (Util.GetTime(), Util.GetTimeStampLong(), Util.GetTimeStamp(), Util.GetTimeStampNumber()));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var (time, stampLong, stampText, stampNumber) = onWorker;
        Assert.InRange(time, before, after);
        // The system reading drops fractions while a stamp rounds, so a stamp can be one
        // millisecond above after.
        Assert.InRange(stampLong, before, after + 1);
        Assert.InRange(long.Parse(stampText), before, after + 1);
        Assert.InRange(stampNumber, before, after + 1);
        Assert.Matches("^[0-9]+$", stampText);
    }

    /// <summary>
    /// A millisecond has 10,000 ticks. A half rounds up: 5,000 gives 1, and 15,000 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(4_999L, 0L)]
    [InlineData(5_000L, 1L)]
    [InlineData(15_000L, 2L)]
    [InlineData(1_700_000_000_123_4999L, 1_700_000_000_123L)]
    [InlineData(1_700_000_000_123_5000L, 1_700_000_000_124L)]
    public void TimeStampsRoundToTheNearestMillisecond(long ticks, long milliseconds)
    {
        Assert.Equal(milliseconds, Util.RoundedMilliseconds(ticks));
    }

    [Theory]
    [InlineData(3.0, 3.0, true)]     // exactly the duration away
    [InlineData(3.5, 3.0, false)]
    [InlineData(-1.0, 0.0, true)]    // already past
    [InlineData(0.5, 1.0, true)]
    public void ExpiryIsWithinTheGivenNumberOfDays(double daysLeft, double duration, bool expected)
    {
        // A fixed now is passed in, so the row at exactly 3 days cannot drift past the limit while
        // the test runs.
        var now = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Local);

        Assert.Equal(expected, Util.IsExpriredByDay(now.AddDays(daysLeft), duration, now));
    }

    [Fact]
    public void FrameTimesComeFromTheEngine()
    {
        using var driver = new HeadlessDriver();
        Time.timeScale = 0.5f;

        driver.Step(0.25f);

        // The scaled time is 0.25 × 0.5 = 0.125; the unscaled one ignores timeScale.
        Assert.Equal(0.125f, Util.TimeDeltaTime());
        Assert.Equal(0.25f, Util.TimeUnscaledDeltaTime());
    }
}
