using System.Globalization;

namespace Fernwick.Host;

/// <summary>The loading view's speed and size texts.</summary>
public static class LoadingTexts
{
    /// <summary>"1.50m/s", "12.00k/s" or "512.00b/s" for <paramref name="bytesPerSecond"/>.</summary>
    public static string Speed(double bytesPerSecond)
    {
        var k = bytesPerSecond / 1024;
        if (k >= 1024) return string.Format(CultureInfo.InvariantCulture, "{0:0.00}m/s", k / 1024);
        if (k < 1) return string.Format(CultureInfo.InvariantCulture, "{0:0.00}b/s", bytesPerSecond);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.00}k/s", k);
    }

    /// <summary>"512b", "1.5k" or "3.0m" for <paramref name="bytes"/>.</summary>
    public static string Size(long bytes)
    {
        if (bytes < 1024) return string.Format(CultureInfo.InvariantCulture, "{0}b", bytes);
        if (bytes < 1048576) return string.Format(CultureInfo.InvariantCulture, "{0:0.0}k", bytes / 1024.0);
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0}m", bytes / 1048576.0);
    }
}
