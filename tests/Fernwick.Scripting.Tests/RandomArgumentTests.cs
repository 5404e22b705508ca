using System.Diagnostics;
using Xunit.Abstractions;

namespace Fernwick.Scripting.Tests;

/// <summary>
/// Every native module function and every bound member, called with random arguments of every Lua
/// type in a child process (see RandomArguments.lua): Lua errors are fine, a crash or a hang fails.
/// The seed is fixed, so a failure repeats; the child's last lines name the call that was running.
/// To explore, set FERNWICK_RANDOM_SEED; to see one case's arguments in full, run the child by hand
/// with FERNWICK_RANDOM_DUMP=case ("dotnet Fernwick.Scripting.Tests.dll random-arguments SEED N").
/// </summary>
public class RandomArgumentTests(ITestOutputHelper output)
{
    const long Seed = 20261225;
    const int Iterations = 60000;
    static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(25);

    [Fact]
    public async Task Random_arguments_never_crash_or_hang_the_process()
    {
        var seed = Environment.GetEnvironmentVariable("FERNWICK_RANDOM_SEED") is { } s && long.TryParse(s, out var given) ? given : Seed;
        output.WriteLine($"seed {seed}, {Iterations} iterations");
        using var child = ChildProcess.Start("random-arguments", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Iterations.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stdout = child.StandardOutput.ReadToEndAsync();
        var lastLines = new Queue<string>();
        var stderr = Task.Run(async () =>
        {
            while (await child.StandardError.ReadLineAsync() is { } line)
            {
                lastLines.Enqueue(line);
                if (lastLines.Count > 30) lastLines.Dequeue();
            }
        });
        var finished = child.WaitForExit(TimeLimit);
        if (!finished) child.Kill(entireProcessTree: true);
        await child.WaitForExitAsync();
        await stderr;
        var tail = string.Join("\n", lastLines);
        Assert.True(finished, $"seed {seed}: the child hung past {TimeLimit.TotalSeconds} s; its last lines:\n{tail}");
        Assert.True(child.ExitCode == 0, $"seed {seed}: the child ended with code {child.ExitCode}; its last lines:\n{tail}");
        // The child's last line says it finished; lines before it may come from print, which is one of the callbacks it passes.
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("done: ", lines.LastOrDefault() ?? "");
    }
}
