using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, fraction dropped. Callable from any thread.</summary>
    public static long GetTime() => UnixTicks() / TicksPerMillisecond;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC rounded to the nearest one, as decimal text.
    /// Callable from any thread.</summary>
    public static string GetTimeStamp() =>
        GetTimeStampLong().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The rounded millisecond count. Callable from any thread.</summary>
    public static long GetTimeStampLong() => RoundedMilliseconds(UnixTicks());

    /// <summary>The rounded millisecond count as a double. Callable from any thread.</summary>
    public static double GetTimeStampNumber() => GetTimeStampLong();

    /// <summary>The engine's scaled frame time in seconds.</summary>
    public static float TimeDeltaTime() => Time.deltaTime;

    /// <summary>The engine's unscaled frame time in seconds.</summary>
    public static float TimeUnscaledDeltaTime() => Time.unscaledDeltaTime;

    /// <summary>True when the time from local now until <paramref name="ExprireDate"/> is at most
    /// <paramref name="duration"/> days (already past counts too).</summary>
    public static bool IsExpriredByDay(DateTime ExprireDate, double duration) =>
        IsExpriredByDay(ExprireDate, duration, DateTime.Now);

    internal static bool IsExpriredByDay(DateTime expireDate, double duration, DateTime now) =>
        (expireDate - now).TotalDays <= duration;

    /// <summary>Half a millisecond and more rounds up.</summary>
    internal static long RoundedMilliseconds(long unixTicks) =>
        (unixTicks + TicksPerMillisecond / 2) / TicksPerMillisecond;

    static long UnixTicks() => DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
}
