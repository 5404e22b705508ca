using System.Diagnostics;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// How the window tests get a display: the session's own X display when there is one, else a
/// virtual one through xvfb-run. Where neither can be had the tests are skipped with the reason,
/// except in CI (CI=true), where they run and fail with it.
/// </summary>
public static class WindowTestEnvironment
{
    static readonly Lazy<(string? xvfbRun, string? problem)> display = new(Probe);

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Problem => display.Value.problem;

    /// <summary>The reason to skip window tests here, or null to run them.</summary>
    public static string? SkipReason => Problem is { } p && !InCi ? "No display for the window tests: " + p : null;

    static (string?, string?) Probe()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return (null, null);
        if (UsableDisplay(Environment.GetEnvironmentVariable("DISPLAY"))) return (null, null);
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is not null) return (xvfbRun, null);
        return (null, "DISPLAY names no running X server and xvfb-run is not installed (apt-get install xvfb xauth)");
    }

    /// <summary>A local display (":N") counts when its socket exists; remote ones are taken on trust.</summary>
    static bool UsableDisplay(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        if (!value.StartsWith(':')) return true;
        var number = value[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Runs <paramref name="assembly"/> (a program's dll) with <paramref name="args"/> in a child
    /// process under the display. A virtual X server under load now and then refuses a new client
    /// for a moment ("Failed to open display"); such a run is tried again, a few times, before its
    /// result counts.
    /// </summary>
    public static Result Run(string assembly, params string[] args)
    {
        using var turn = DisplayTurn.Take();
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(assembly, args);
            var refused = result.ExitCode != 0 && (result.Output + result.Error).Contains("Failed to open display", StringComparison.Ordinal);
            if (!refused || attempt == 3) return result;
            Thread.Sleep(500 * attempt);
        }
    }

    static Result RunOnce(string host, string[] args)
    {
        if (Problem is { } problem) throw new InvalidOperationException("No display for the window tests: " + problem);
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display.Value.xvfbRun is { } xvfbRun)
        {
            start.FileName = xvfbRun;
            foreach (var a in (string[])["-a", "-s", "-screen 0 1024x768x24", DotnetHost(), host]) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add(host);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(host)} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a speed check: a run takes a few seconds.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(host)} did not finish within two minutes.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
}

/// <summary>
/// One window run at a time across test processes: the backend's and the executable's window tests
/// run in different test assemblies, which the test runner starts side by side on the same display.
/// The turn is an exclusive lock on a file in the temporary folder, released with the handle.
/// </summary>
internal sealed class DisplayTurn : IDisposable
{
    static readonly string lockPath = Path.Combine(Path.GetTempPath(), "fernwick-window-tests.lock");

    readonly FileStream held;

    DisplayTurn(FileStream held) => this.held = held;

    public static DisplayTurn Take()
    {
        var giveUp = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try
            {
                return new DisplayTurn(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose() => held.Dispose();
}

/// <summary>A test that needs a window; skipped (outside CI) where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTestEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that need a window; skipped (outside CI) where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTestEnvironment.SkipReason is { } reason) Skip = reason;
    }
}
