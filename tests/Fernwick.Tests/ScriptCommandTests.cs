/*
 * Runs small Lua scripts through the `script` command inside the test process and checks the exit
 * code, standard output and standard error. Most tests write a script to a temporary ScriptFolder,
 * pass its path to ScriptFolder.Fernwick and compare the captured result. Two go beneath the
 * command line: one calls ScriptCommand.TryParse directly, the other drives a GameRunner itself to
 * use its Prepare hook. Expected texts use plain line feeds, because the captured output is
 * normalised before comparison.
 */
using Fernwick.Commands;
using Fernwick.Running;

namespace Fernwick.Tests;

public class ScriptCommandTests
{
    /// <summary>
    /// Quit records a code without stopping the chunk: the row that quits with 7 and then raises an
    /// error still exits with 7 and only shows the error. Frame counts are exact, so step(10) from
    /// the main chunk resumes at frame 10, and wait(1) at frame 45 under the default frame time.
    /// Changing that default changes the last row.
    /// </summary>
    [Theory]
    // the main chunk alone
    [InlineData("print('hello', 1, nil, true) Application.Quit()", 0, "hello\t1\tnil\ttrue\n", "")]
    [InlineData("Application.Quit(3)", 3, "", "")]
    [InlineData("Application.Quit(7) error('after quit')", 7, "", "main.lua:1: after quit")]
    [InlineData("\uFEFFprint('byte-order mark skipped') Application.Quit()", 0, "byte-order mark skipped\n", "")]
    // frames, routines and frame events after the chunk
    [InlineData("coroutine.start(function() coroutine.step(10) print(Time.frameCount) Application.Quit(0) end)", 0, "10\n", "")]
    [InlineData("local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 5 then print('five') Application.Quit(4) end end)", 4, "five\n", "")]
    [InlineData("coroutine.start(function() coroutine.wait(1) print(Time.frameCount) Application.Quit() end)", 0, "45\n", "")]
    public void A_script_ends_with_the_code_it_quits_with(string script, int exitCode, string stdout, string stderrFragment)
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", script));
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Equal(stdout, r.Out);
        // Standard error carries the host's info lines (the entry component's start line); a clean
        // run has no warnings or errors there.
        if (stderrFragment.Length == 0)
        {
            Assert.DoesNotContain("[warning]", r.Error);
            Assert.DoesNotContain("[error]", r.Error);
        }
        else Assert.Contains(stderrFragment, r.Error);
    }

    [Theory]
    [InlineData("print('before')\nlocal t = nil\nprint(t.x)", "main.lua:3: attempt to index a nil value (local 't')")]
    [InlineData("FixedUpdateBeat:Add(function()\n  error('fixed broke')\nend)", "main.lua:2: fixed broke")]
    [InlineData("local x = = 1", "main.lua:1: unexpected symbol near '='")]
    [InlineData("#!/usr/bin/env fernwick script\nerror('after the shebang')", "main.lua:2: after the shebang")]
    public void A_script_error_exits_with_1_and_shows_the_message(string script, string message)
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", script));
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains(message, r.Error);
        // A syntax error stops the chunk from compiling, so nothing was running that a traceback
        // could show.
        if (!message.Contains("unexpected symbol")) Assert.Contains("stack traceback:", r.Error);
    }

    /// <summary>
    /// Each failing routine is reported while the chunk and the other routines go on. In the third
    /// row 'x' and 'y' arrive as a and b, giving the message "xy"; by the time wait(1) ends that
    /// routine has already failed, so stopping it is harmless and its status reads "dead".
    /// </summary>
    [Theory]
    // a later quit decides the code, whenever the routine failed
    [InlineData("coroutine.start(function()\n  coroutine.step(2)\n  error('routine broke')\nend)\ncoroutine.start(function() coroutine.step(5) print('on') Application.Quit(0) end)",
        "--max-frames=100", 0, "on\n", "main.lua:3: routine broke")]
    [InlineData("coroutine.start(function()\n  error('broke at once')\nend)\nprint('chunk goes on')\ncoroutine.start(function() coroutine.step() Application.Quit(6) end)",
        "--max-frames=100", 6, "chunk goes on\n", "main.lua:2: broke at once")]
    [InlineData("local co = coroutine.start(function(a, b)\n  coroutine.wait(0.1)\n  error(a .. b)\nend, 'x', 'y')\ncoroutine.start(function() coroutine.wait(1) coroutine.stop(co) print(coroutine.status(co)) Application.Quit(0) end)",
        "--max-frames=100", 0, "dead\n", "main.lua:3: xy")]
    // without a quit the frame cap ends the run and counts the failures
    [InlineData("coroutine.start(function()\n  coroutine.step()\n  error('alone')\nend)", "--max-frames=20", ExitCodes.FrameCap, "", "1 routine ended with an error")]
    public void A_routine_error_ends_only_that_routine(string script, string cap, int exitCode, string stdout, string stderrFragment)
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", script), cap);
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Equal(stdout, r.Out);
        Assert.Contains(stderrFragment, r.Error);
        // The report is required in every row, including those where a later quit gives exit code
        // 0.
        Assert.Contains("Lua routine failed: main.lua:", r.Error);
        Assert.Contains("stack traceback:", r.Error);
    }

    [Fact]
    public void Arguments_reach_the_script_as_arg_and_require_finds_siblings()
    {
        using var folder = new ScriptFolder();
        // The dots in the required name stand for folders, so 'Logic.Util' must resolve to this
        // file beside the main script.
        folder.Write("Logic/Util.lua", "return { twice = function(x) return x * 2 end }");
        // SCRIPT is replaced by the quoted script path with forward slashes, since backslashes
        // would be escapes in a Lua string. The same form is passed on the command line, so arg[0]
        // can be compared exactly.
        var main = folder.Write("main.lua", """
            local util = require 'Logic.Util'
            print(#arg, arg[0] == SCRIPT, arg[1], arg[2], arg[3], util.twice(21))
            Application.Quit(0)
            """.Replace("SCRIPT", "'" + folder.Path.Replace("\\", "/") + "/main.lua'"));
        // Options are still read after the file name, so --max-frames takes 5. "one" is the first
        // script argument and ends option parsing, which leaves "--two" and "-3" to the script and
        // makes #arg 3.
        var r = ScriptFolder.Fernwick("script", main.Replace('\\', '/'), "--max-frames", "5", "one", "--two", "-3");
        Assert.DoesNotContain("[warning]", r.Error);
        Assert.Equal("3\ttrue\tone\t--two\t-3\t42\n", r.Out);
        Assert.Equal(0, r.ExitCode);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("0")]
    public void The_frame_cap_ends_a_script_that_never_quits(string cap)
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", "print(#arg) UpdateBeat:Add(function() print(Time.frameCount) end)"), "--max-frames", cap);
        Assert.Equal(ExitCodes.FrameCap, r.ExitCode);
        Assert.Contains($"frame cap of {cap} frames was reached", r.Error);
        // the main chunk always runs; then one line per frame up to the cap
        var frames = Enumerable.Range(1, int.Parse(cap)).Select(n => n + "\n");
        Assert.Equal("0\n" + string.Concat(frames), r.Out);
    }

    [Fact]
    public void Frame_time_and_data_folder_options_reach_the_engine()
    {
        using var folder = new ScriptFolder();
        var data = Path.Combine(folder.Path, "data");
        var main = folder.Write("main.lua", """
            coroutine.start(function()
              coroutine.step(3)
              print(Time.frameCount, Time.deltaTime, Time.realtimeSinceStartup, Application.persistentDataPath == arg[1])
              Application.Quit(0)
            end)
            """);
        // Three frames of 0.25 s make 0.75 s of run time, so the clock follows the option and not
        // the wall clock. A quarter is exact in binary, which keeps the printed numbers free of
        // rounding. The full data path goes in as arg[1] for the script to compare.
        var r = ScriptFolder.Fernwick("script", "--frame-time=0.25", "--data-dir", data, main, Path.GetFullPath(data).Replace('\\', '/'));
        Assert.DoesNotContain("[warning]", r.Error);
        Assert.Equal("3\t0.25\t0.75\ttrue\n", r.Out);
        // Nothing in the test creates this folder, so the run must have done it.
        Assert.True(Directory.Exists(data));
    }

    /// <summary>
    /// A refused address is only a warning: the script goes on to quit with 0, and the line must
    /// land in the writer given to the run.
    /// </summary>
    [Fact]
    public void Log_lines_of_the_run_go_to_its_writers()
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", "Application.OpenURL('ftp://x') Application.Quit(0)"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("[warning] OpenURL refused \"ftp://x\"", r.Error);
    }

    /// <summary>
    /// No main.lua is written for these rows, yet they expect the usage code and not the failure
    /// code, so the arguments must be checked before the file is looked up. A value such as "-1"
    /// straight after its option is taken as that option's value, not as another option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "no script FILE given")]
    [InlineData(new[] { "--frame-time", "0", "main.lua" }, "--frame-time takes a number of seconds above 0, not '0'")]
    [InlineData(new[] { "--frame-time=fast", "main.lua" }, "not 'fast'")]
    [InlineData(new[] { "--max-frames", "-1", "main.lua" }, "--max-frames takes a whole number of frames, 0 or more, not '-1'")]
    [InlineData(new[] { "main.lua", "--frame-time", "-0.5" }, "--frame-time takes a number of seconds above 0, not '-0.5'")]
    [InlineData(new[] { "main.lua", "--frame-time=NaN" }, "not 'NaN'")]
    [InlineData(new[] { "main.lua", "--max-frames", "many" }, "--max-frames takes a whole number of frames, 0 or more, not 'many'")]
    [InlineData(new[] { "main.lua", "--max-frames=2.5" }, "not '2.5'")]
    [InlineData(new[] { "--max-frames" }, "option --max-frames needs a value")]
    [InlineData(new[] { "--verbose", "main.lua" }, "unknown option '--verbose'")]
    public void A_bad_command_line_exits_with_2_and_says_why(string[] args, string message)
    {
        var r = ScriptFolder.Fernwick(["script", .. args]);
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Contains(message, r.Error);
        Assert.Contains("usage: fernwick script [--no-managers] FILE", r.Error);
    }

    /// <summary>
    /// A missing parent folder gives the same message as a missing file. The "Logic" row names a
    /// folder that exists only because Util.lua is written into it.
    /// </summary>
    [Theory]
    [InlineData("missing.lua", "no such file: ")]
    [InlineData("nowhere/missing.lua", "no such file: ")]
    [InlineData("Logic", "is a folder, not a script file")]
    public void A_file_that_cannot_be_read_exits_with_1(string name, string message)
    {
        using var folder = new ScriptFolder();
        folder.Write("Logic/Util.lua", "return {}");
        var r = ScriptFolder.Fernwick("script", Path.Combine(folder.Path, name));
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains(message, r.Error);
        Assert.Equal("", r.Out);
    }

    /// <summary>
    /// In the second row options are accepted on both sides of the file until "x" appears; the
    /// later "--max-frames 1" therefore belongs to the script and the cap stays 9. A "--" ends
    /// option parsing early, which also allows a script name that starts with a dash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.lua" }, "a.lua", 0, 100_000, "")]
    [InlineData(new[] { "--max-frames", "9", "a.lua", "--frame-time", "0.5", "x", "--max-frames", "1" }, "a.lua", 0.5, 9, "x --max-frames 1")]
    [InlineData(new[] { "a.lua", "--", "--frame-time", "2" }, "a.lua", 0, 100_000, "--frame-time 2")]
    [InlineData(new[] { "--", "-odd.lua", "y" }, "-odd.lua", 0, 100_000, "y")]
    public void Options_stop_at_the_first_script_argument(string[] args, string file, double frameTime, int maxFrames, string scriptArgs)
    {
        Assert.True(ScriptCommand.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(file, options!.ScriptPath);
        // A frame time of 0 in a row means that the default is expected; it cannot be mistaken for
        // a given value, because the option refuses 0.
        Assert.Equal(frameTime == 0 ? ScriptRunOptions.DefaultFrameTime : (float)frameTime, options.FrameTime);
        Assert.Equal(maxFrames, options.MaxFrames);
        Assert.Equal(scriptArgs, string.Join(' ', options.Arguments));
    }

    [Fact]
    public void A_runner_can_prepare_the_vm_before_the_script()
    {
        using var folder = new ScriptFolder();
        var stdout = new StringWriter();
        var runner = new GameRunner(new CommandIO(stdout, new StringWriter()))
        {
            // Runs once the VM and the runner object exist but before the script is executed, so
            // the global is already set when the script's first statement reads it.
            Prepare = context => context.VM.SetGlobal("Greeting", "hello from " + context.RunnerObject.name),
        };
        using var driver = new HeadlessGameDriver();
        Assert.Equal(0, runner.Run(driver, new GameRunOptions { ScriptPath = folder.Write("main.lua", "print(Greeting) Application.Quit(0)") }));
        Assert.Equal("hello from ScriptRunner\n", stdout.ToString().Replace("\r\n", "\n"));
    }
}
