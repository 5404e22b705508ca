namespace Fernwick.Host.Tests.Save;

/// <summary>A test that needs the system's gzip; skipped, saying why, where it is not installed.</summary>
public sealed class GzipFactAttribute : FactAttribute
{
    public GzipFactAttribute()
    {
        if (Tool is null) Skip = "The system's gzip is not installed (not found on PATH), so this check cannot run.";
    }

    /// <summary>The gzip executable on PATH, or null.</summary>
    public static string? Tool { get; } = Find();

    static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "gzip", "gzip.exe" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
