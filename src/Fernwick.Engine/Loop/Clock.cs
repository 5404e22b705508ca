using System.Diagnostics;

namespace Fernwick.Engine;

/// <summary>A monotonic real-time clock in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic high-resolution clock.</summary>
public sealed class StopwatchClock : IClock
{
    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to: tests and headless tools fake real time with it.</summary>
public sealed class ManualClock : IClock
{
    double now;

    public ManualClock(double start = 0) => now = start;

    public double Now => Volatile.Read(ref now);

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward by a finite number of seconds.");
        Volatile.Write(ref now, now + seconds);
    }
}
