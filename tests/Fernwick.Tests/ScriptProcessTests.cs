/*
 * Starts the built assembly under `dotnet` as a separate process, which covers what in-process
 * runs cannot: real argument passing, the real output streams and the process exit code.
 */
using System.Diagnostics;

namespace Fernwick.Tests;

/// <summary>The built executable, run once as its own process.</summary>
public class ScriptProcessTests
{
    [Fact]
    public async Task The_executable_runs_a_script_and_exits_with_its_code()
    {
        using var folder = new ScriptFolder();
        var main = folder.Write("main.lua", """
            coroutine.start(function()
              coroutine.step(2)
              print('frames', Time.frameCount, arg[1])
              Application.Quit(3)
            end)
            """);
        var dll = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry itself, so paths with spaces stay whole.
        foreach (var a in new[] { dll, "script", main, "hello" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained before waiting for the exit; a child blocked on a full pipe
        // would never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var errors = await stderr;
        Assert.DoesNotContain("[warning]", errors);
        Assert.DoesNotContain("[error]", errors);
        // TrimEnd drops the final line break, which differs between platforms.
        Assert.Equal("frames\t2\thello", (await stdout).TrimEnd());
        Assert.Equal(3, process.ExitCode);
    }
}
