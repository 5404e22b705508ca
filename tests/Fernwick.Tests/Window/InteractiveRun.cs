using System.Diagnostics;
using System.Text;
using Fernwick.Desktop.Tests;

namespace Fernwick.Tests;

/// <summary>
/// A child run of the executable in a window that the test drives with xdotool while it runs: on
/// the session's X display when it has one, else on a virtual display of its own through xvfb-run
/// (which the child reports, so xdotool reaches the same server). The run holds the window tests'
/// turn on the display until disposed; disposing kills a child that is still running. Every wait
/// has a limit, and a failure message carries the child's output.
/// </summary>
public sealed class InteractiveRun : IDisposable
{
    const string DisplayMarker = "fernwick-test-display ";

    readonly Process process;
    readonly IDisposable turn;
    readonly List<string> output = [];
    readonly StringBuilder error = new();
    readonly StringBuilder actions = new();
    readonly object gate = new();
    string? display, xauthority;
    bool outputClosed;

    InteractiveRun(Process process, IDisposable turn, string? display, string? xauthority)
    {
        this.process = process;
        this.turn = turn;
        this.display = display;
        this.xauthority = xauthority;
    }

    public static string? XDoToolPath => FindOnPath("xdotool");

    /// <summary>
    /// Starts <paramref name="assembly"/> with <paramref name="args"/> and waits for its first line
    /// that <paramref name="ready"/> accepts. A virtual X server under load now and then refuses a
    /// new client for a moment ("Failed to open display"): such a start is tried again, a few times.
    /// </summary>
    public static (InteractiveRun run, string readyLine) StartAndWaitFor(Func<string, bool> ready, TimeSpan limit, string assembly, params string[] args)
    {
        var turn = DisplayTurn.Take();
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                var run = Start(turn, assembly, args);
                try
                {
                    var line = run.WaitForLine(ready, limit, "the script's ready line", out var exited);
                    if (line is not null) return (run, line);
                    if (!exited || attempt == 3 || !(run.Error + run.Output).Contains("Failed to open display", StringComparison.Ordinal))
                        Assert.Fail(run.Describe(exited ? "the run ended before it was ready" : $"no ready line within {limit.TotalSeconds} s"));
                }
                catch
                {
                    run.Stop();
                    throw;
                }
                run.Stop();
                Thread.Sleep(500 * attempt);
            }
        }
        catch
        {
            turn.Dispose();
            throw;
        }
    }

    static InteractiveRun Start(IDisposable turn, string assembly, string[] args)
    {
        if (WindowTestEnvironment.Problem is { } problem) Assert.Fail("No display for the window tests: " + problem);
        if (XDoToolPath is null) Assert.Fail("xdotool is not installed (apt-get install xdotool)");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? display = null, xauthority = null;
        var session = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && !UsableDisplay(session))
        {
            // A display of its own; the shell names it (and its authority file) before the program starts.
            start.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", $"echo \"{DisplayMarker}$DISPLAY ${{XAUTHORITY:-}}\"; exec \"$@\"", "sh"])
                start.ArgumentList.Add(a);
            start.ArgumentList.Add(DotnetHost());
        }
        else
        {
            display = session;
            xauthority = Environment.GetEnvironmentVariable("XAUTHORITY");
            start.FileName = DotnetHost();
        }
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);

        var process = new Process { StartInfo = start };
        var run = new InteractiveRun(process, turn, display, xauthority);
        process.OutputDataReceived += (_, e) => run.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (run.gate) run.error.Append(e.Data).Append('\n');
        };
        if (!process.Start()) Assert.Fail($"{Path.GetFileName(assembly)} did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    void OnOutput(string? line)
    {
        lock (gate)
        {
            if (line is null) outputClosed = true;
            else if (display is null && line.StartsWith(DisplayMarker, StringComparison.Ordinal))
            {
                var parts = line[DisplayMarker.Length..].Split(' ', 2);
                display = parts[0];
                xauthority = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null;
            }
            else output.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    public string Output
    {
        get { lock (gate) return string.Join('\n', output); }
    }

    public string Error
    {
        get { lock (gate) return error.ToString(); }
    }

    public string[] OutputLines()
    {
        lock (gate) return [.. output];
    }

    /// <summary>The first output line that <paramref name="match"/> accepts; fails when the run ends or the limit passes first.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit, string what)
    {
        var line = WaitForLine(match, limit, what, out var exited);
        if (line is null) Assert.Fail(Describe(exited ? $"the run ended before {what}" : $"no sign of {what} within {limit.TotalSeconds} s"));
        return line!;
    }

    string? WaitForLine(Func<string, bool> match, TimeSpan limit, string what, out bool exited)
    {
        var giveUp = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (true)
            {
                foreach (var line in output)
                    if (match(line)) { exited = false; return line; }
                if (outputClosed) { exited = true; return null; }
                var left = giveUp - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) { exited = false; return null; }
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Runs xdotool on the run's display; fails (with the run's output) when it fails or hangs.</summary>
    public string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo(XDoToolPath ?? "xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        lock (gate)
        {
            if (display is null) Assert.Fail(Describe("the run did not name its display"));
            start.Environment["DISPLAY"] = display;
            if (xauthority is not null) start.Environment["XAUTHORITY"] = xauthority;
            actions.Append("xdotool ").AppendJoin(' ', args).Append('\n');
        }
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = tool.StandardOutput.ReadToEndAsync();
        var stderr = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            tool.Kill(entireProcessTree: true);
            Assert.Fail(Describe($"xdotool {string.Join(' ', args)} did not finish within 20 s"));
        }
        tool.WaitForExit();
        if (tool.ExitCode != 0) Assert.Fail(Describe($"xdotool {string.Join(' ', args)} failed ({tool.ExitCode}): {stderr.Result}"));
        return stdout.Result;
    }

    /// <summary>The child's exit code; fails (killing it) when it runs past the limit.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            Stop();
            Assert.Fail(Describe($"the run did not end within {limit.TotalSeconds} s"));
        }
        process.WaitForExit(); // drains the output events
        return process.ExitCode;
    }

    public string Describe(string problem)
    {
        string status;
        try { status = process.HasExited ? $"exit {process.ExitCode}" : "still running"; }
        catch (InvalidOperationException) { status = "not started"; }
        var err = Error;
        const int keep = 6000;
        if (err.Length > keep) err = "...\n" + err[^keep..];
        string done;
        lock (gate) done = actions.ToString();
        return $"{problem}\n{status}\nxdotool:\n{done}stdout:\n{Output}\nstderr:\n{err}";
    }

    void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
        turn.Dispose();
    }

    /// <summary>A local display (":N") counts when its socket exists; remote ones are taken on trust.</summary>
    static bool UsableDisplay(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        if (!value.StartsWith(':')) return true;
        return File.Exists($"/tmp/.X11-unix/X{value[1..].Split('.')[0]}");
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

    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
}
