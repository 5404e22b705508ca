using Fernwick.Commands;
using Fernwick.Running;

namespace Fernwick.Tests;

public class ScriptCommandTests
{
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
    [InlineData("coroutine.start(function()\n  coroutine.step(2)\n  error('routine broke')\nend)", "main.lua:3: routine broke")]
    [InlineData("FixedUpdateBeat:Add(function()\n  error('fixed broke')\nend)", "main.lua:2: fixed broke")]
    [InlineData("local x = = 1", "main.lua:1: unexpected symbol near '='")]
    [InlineData("#!/usr/bin/env fernwick script\nerror('after the shebang')", "main.lua:2: after the shebang")]
    public void A_script_error_exits_with_1_and_shows_the_message(string script, string message)
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", script));
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains(message, r.Error);
        if (!message.Contains("unexpected symbol")) Assert.Contains("stack traceback:", r.Error);
    }

    [Fact]
    public void Arguments_reach_the_script_as_arg_and_require_finds_siblings()
    {
        using var folder = new ScriptFolder();
        folder.Write("Logic/Util.lua", "return { twice = function(x) return x * 2 end }");
        var main = folder.Write("main.lua", """
            local util = require 'Logic.Util'
            print(#arg, arg[0] == SCRIPT, arg[1], arg[2], arg[3], util.twice(21))
            Application.Quit(0)
            """.Replace("SCRIPT", "'" + folder.Path.Replace("\\", "/") + "/main.lua'"));
        var r = ScriptFolder.Fernwick("script", main.Replace('\\', '/'), "--max-frames", "5", "one", "--two", "-3");
        Assert.DoesNotContain("[warning]", r.Error);
        Assert.Equal("3\ttrue\tone\t--two\t-3\t42\n", r.Out);
        Assert.Equal(0, r.ExitCode);
    }

    [Fact]
    public void The_frame_cap_ends_a_script_that_never_quits()
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", "UpdateBeat:Add(function() last = Time.frameCount end)"), "--max-frames", "12");
        Assert.Equal(ExitCodes.FrameCap, r.ExitCode);
        Assert.Contains("frame cap of 12 frames was reached", r.Error);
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
        var r = ScriptFolder.Fernwick("script", "--frame-time=0.25", "--data-dir", data, main, Path.GetFullPath(data).Replace('\\', '/'));
        Assert.DoesNotContain("[warning]", r.Error);
        Assert.Equal("3\t0.25\t0.75\ttrue\n", r.Out);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void Log_lines_of_the_run_go_to_its_writers()
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("main.lua", "Application.OpenURL('ftp://x') Application.Quit(0)"));
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("[warning] OpenURL refused \"ftp://x\"", r.Error);
    }

    [Theory]
    [InlineData(new string[0], "no script FILE given")]
    [InlineData(new[] { "--frame-time", "0", "main.lua" }, "--frame-time takes a number of seconds above 0, not '0'")]
    [InlineData(new[] { "--frame-time=fast", "main.lua" }, "not 'fast'")]
    [InlineData(new[] { "--max-frames", "-1", "main.lua" }, "--max-frames takes a whole number of frames, 0 or more, not '-1'")]
    [InlineData(new[] { "--max-frames" }, "option --max-frames needs a value")]
    [InlineData(new[] { "--verbose", "main.lua" }, "unknown option '--verbose'")]
    public void A_bad_command_line_exits_with_2_and_says_why(string[] args, string message)
    {
        var r = ScriptFolder.Fernwick(["script", .. args]);
        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Contains(message, r.Error);
        Assert.Contains("usage: fernwick script FILE", r.Error);
    }

    [Fact]
    public void A_missing_file_exits_with_1()
    {
        var r = ScriptFolder.Fernwick("script", Path.Combine(Path.GetTempPath(), "fw-no-such-" + Guid.NewGuid().ToString("N") + ".lua"));
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.Contains("no such file", r.Error);
    }

    [Theory]
    [InlineData(new[] { "a.lua" }, "a.lua", 0, 100_000, "")]
    [InlineData(new[] { "--max-frames", "9", "a.lua", "--frame-time", "0.5", "x", "--max-frames", "1" }, "a.lua", 0.5, 9, "x --max-frames 1")]
    [InlineData(new[] { "a.lua", "--", "--frame-time", "2" }, "a.lua", 0, 100_000, "--frame-time 2")]
    [InlineData(new[] { "--", "-odd.lua", "y" }, "-odd.lua", 0, 100_000, "y")]
    public void Options_stop_at_the_first_script_argument(string[] args, string file, double frameTime, int maxFrames, string scriptArgs)
    {
        Assert.True(ScriptCommand.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(file, options!.ScriptPath);
        Assert.Equal(frameTime == 0 ? ScriptRunOptions.DefaultFrameTime : (float)frameTime, options.FrameTime);
        Assert.Equal(maxFrames, options.MaxFrames);
        Assert.Equal(scriptArgs, string.Join(' ', options.Arguments));
    }

    [Fact]
    public void A_runner_can_prepare_the_vm_before_the_script()
    {
        using var folder = new ScriptFolder();
        var stdout = new StringWriter();
        var runner = new ScriptRunner(new ScriptRunOptions { ScriptPath = folder.Write("main.lua", "print(Greeting) Application.Quit(0)") },
            new CommandIO(stdout, new StringWriter()))
        {
            Prepare = context => context.VM.SetGlobal("Greeting", "hello from " + context.RunnerObject.name),
        };
        Assert.Equal(0, runner.Run());
        Assert.Equal("hello from ScriptRunner\n", stdout.ToString().Replace("\r\n", "\n"));
    }
}
