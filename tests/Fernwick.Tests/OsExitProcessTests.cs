/*
 * Runs small Lua scripts in a child dotnet process, because os.exit ends the run and its exit code
 * can only be seen from outside. A test writes its script into a ScriptFolder, hands it to Run,
 * and then checks the code, the two output streams and, for the save test, the file left on disk.
 * Run owns the child process and gives it 60 seconds.
 */
using System.Diagnostics;

namespace Fernwick.Tests;

/// <summary><c>os.exit</c> in a script run by the built executable: the run ends as Application.Quit ends it.</summary>
public class OsExitProcessTests
{
    /// <summary>
    /// The argument is pasted into the script as Lua source, so the empty string yields a plain
    /// os.exit() and expects 0. The booleans follow Lua's own rule: true is success, 0, and false
    /// is failure, 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("5", 5)]
    [InlineData("true", 0)]
    [InlineData("false", 1)]
    [InlineData("", 0)]
    public async Task A_save_made_just_before_os_exit_is_on_disk_and_the_code_is_the_exit_code(string argument, int exitCode)
    {
        using var folder = new ScriptFolder();
        var saves = Path.Combine(folder.Path, "saves");
        // With two dollar signs only doubled braces are filled in by C#, so the single braces stay
        // Lua tables. The exit comes directly after Save, with 2000 inserts behind it, so a save
        // not finished before the process ends would show as a missing or empty file.
        var main = folder.Write("main.lua", $$"""
            local store = SaveFileMB.Instance:CreateMainMgr(arg[1], "save", 1)
            store:Init()
            local t = store:CreateFile("T", { "n" }, { "NUMBER" }, { 0 }, "")
            for i = 1, 2000 do t:Insert(SaveFileManager.uuId, { "n" }, { i }) end
            store:Save()
            print("saving")
            os.exit({{argument}})
            print("not reached")
            """);
        // The saves path reaches the script as arg[1], where the store is created.
        var (code, stdout, stderr) = await Run(main, saves + "/", "--data-dir", Path.Combine(folder.Path, "data"));
        Assert.Equal(exitCode, code);
        // Equality, not Contains, proves two things at once: the line printed before the exit was
        // not lost, and the line after it did not run.
        Assert.Equal("saving", stdout.TrimEnd());
        Assert.DoesNotContain("[error]", stderr);
        Assert.DoesNotContain("os.exit", stderr);
        var file = Path.Combine(saves, "save.sav");
        Assert.True(File.Exists(file), "the save file is missing; stderr:\n" + stderr);
        Assert.True(new FileInfo(file).Length > 0);
    }

    [Fact]
    public async Task Os_exit_in_a_routine_ends_the_run_with_its_code_and_no_error()
    {
        using var folder = new ScriptFolder();
        var main = folder.Write("main.lua", """
            coroutine.start(function()
              coroutine.step(2)
              print("frame", Time.frameCount)
              os.exit(4)
            end)
            """);
        var (code, stdout, stderr) = await Run(main, "--data-dir", Path.Combine(folder.Path, "data"));
        Assert.Equal(4, code);
        // Two steps put the routine in frame 2. The exit happens inside a coroutine here, so it
        // must not be reported as that routine's failure.
        Assert.Equal("frame\t2", stdout.TrimEnd());
        Assert.DoesNotContain("[error]", stderr);
        Assert.DoesNotContain("routine failed", stderr);
    }

    static async Task<(int Code, string Out, string Error)> Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(FernwickProcess.Dll);
        start.ArgumentList.Add("script");
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If nobody emptied a pipe, a child that filled it would
        // block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // On a timeout the child and its descendants are killed before the exception goes on,
            // so the test fails without leaving processes running.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, (await stdout).Replace("\r\n", "\n"), await stderr);
    }
}
