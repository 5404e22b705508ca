/*
 * Runs the fernwick command line with faulty words and with help requests, and checks the exit
 * code and which stream receives the text. Each row of Cases gives a command, its words and the
 * expected message, with {FILE} and {DIR} standing for paths the constructor creates and the test
 * fills in. A usage error must leave standard output empty and put two lines on standard error,
 * while help goes to standard output with a success code.
 */
using Fernwick.Commands;

namespace Fernwick.Tests;

/// <summary>Every command reports a bad command line the same way: exit 2, one line saying what is wrong, a usage hint.</summary>
public sealed class UsageErrorTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly string file, dir;

    /// <summary>
    /// Both paths have to exist, since many rows pass a file where a folder is wanted, or the
    /// reverse, and expect the message for that exact mistake.
    /// </summary>
    public UsageErrorTests()
    {
        file = folder.Write("main.lua", "Application.Quit(0)");
        dir = Path.Combine(folder.Path, "sub");
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// MemberData reads this static member without an instance, before the constructor has made any
    /// path, which is why the rows carry placeholders.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "script", "--frame-time 0 {FILE}", "--frame-time takes a number of seconds above 0, not '0'." },
        { "script", "--data-dir {FILE} {FILE}", "--data-dir names a file, not a folder: {FILE}" },
        { "script", "--max-frames", "option --max-frames needs a value." },
        { "play", "--data-dir {FILE}", "--data-dir names a file, not a folder: {FILE}" },
        { "play", "--data-dir {FILE}/data", "--data-dir: {FILE} is a file, so {FILE}/data cannot be a folder." },
        { "play", "--screenshot {DIR}/missing/shot.png", "--screenshot: the folder {DIR}/missing does not exist." },
        { "play", "--screenshot {DIR}", "--screenshot names a folder, not a file: {DIR}" },
        { "play", "--bogus", "unknown option '--bogus'." },
        { "content", "", "no content command given (build, serve, keygen or verify)." },
        { "content keygen", "", "--out DIR is required." },
        { "content keygen", "--out {FILE}", "--out must be a folder, and {FILE} is a file." },
        { "content verify", "{DIR}", "--key PUBFILE is required." },
        { "content verify", "--key {FILE}", "no DIR given." },
        { "content build", "{DIR} --out {DIR}/out --res-version 1.0.3 --sign", "option --sign needs a value." },
        { "content", "publish", "unexpected argument 'publish'." },
        { "content build", "", "no SOURCE folder given." },
        { "content build", "{DIR} --res-version 1.0.3", "--out DIR is required." },
        { "content build", "{DIR} --out {DIR}/out", "--res-version X.Y.Z is required." },
        { "content build", "{DIR} --out {FILE} --res-version 1.0.3", "--out must be a folder, and {FILE} is a file." },
        { "content build", "{DIR} --out {DIR}/out --res-version 1.0.3 --platform web", "--platform takes android, ios, pc or none, not 'web'." },
        { "content build", "{DIR} --out {DIR}/out --res-version 1.0.3 --fast", "unknown option '--fast'." },
        { "content build", "{DIR} {DIR} --out {DIR}/out --res-version 1.0.3", "unexpected argument '{DIR}'." },
        { "content build", "{DIR} --out", "option --out needs a value." },
        { "content serve", "", "no DIR given." },
        { "content serve", "{DIR} --port 70000", "--port takes a number from 0 to 65535, not '70000'." },
        { "content serve", "{DIR} --host localhost", "--host takes an IP address, not 'localhost'." },
        { "help", "frobnicate", "unknown command 'frobnicate'." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_usage_error_exits_with_2_and_says_what_is_wrong_in_one_line(string command, string words, string message)
    {
        string Fill(string w) => w.Replace("{FILE}", file).Replace("{DIR}", dir);
        // Splitting comes before filling, so a temp path containing a space stays one argument.
        // Dropping empty entries makes a row with "" add no argument at all. For example, "content
        // build" with "{DIR} --out" becomes four arguments: content, build, the folder's path and
        // --out.
        var args = command.Split(' ').Concat(words.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Select(Fill).ToArray();

        var r = ScriptFolder.Fernwick(args);

        Assert.Equal(ExitCodes.Usage, r.ExitCode);
        Assert.Equal("", r.Out);
        // Only the trailing newline is trimmed, so a blank or extra line in between raises the
        // count above two and fails.
        var lines = r.Error.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 2, r.Error);
        // The message is prefixed with the full command, as in "fernwick content build: --out DIR
        // is required."
        Assert.Equal($"fernwick {command}: {Fill(message)}", lines[0]);
        Assert.StartsWith($"usage: fernwick {command} ", lines[1]);
        // The --screenshot row names a folder that does not exist; reporting it must not create
        // it.
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
    }

    [Theory]
    [InlineData("play", "usage: fernwick play [--script FILE [ARGS...]]")]
    [InlineData("script", "usage: fernwick script [--no-managers] FILE")]
    [InlineData("content", "usage: fernwick content build SOURCE")]
    [InlineData("content build", "usage: fernwick content build SOURCE")]
    [InlineData("content serve", "usage: fernwick content serve DIR")]
    [InlineData("content keygen", "usage: fernwick content keygen --out DIR")]
    [InlineData("content verify", "usage: fernwick content verify DIR --key PUBFILE")]
    [InlineData("help", "usage: fernwick help [COMMAND]")]
    public void Each_command_shows_its_help_on_help(string command, string usage)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            // A two-word command is spread into separate arguments, so "content build" runs as
            // content, build, --help.
            var r = ScriptFolder.Fernwick([.. command.Split(' '), help]);
            Assert.Equal(ExitCodes.Success, r.ExitCode);
            // Only the start of the text is compared, so the rest of the help can change freely.
            // The bare "content" row expects the build line first.
            Assert.StartsWith(usage, r.Out);
            Assert.Equal("", r.Error);
        }
        // The same usage must also come from the help command with the command's words after it.
        var viaHelp = ScriptFolder.Fernwick(["help", .. command.Split(' ')]);
        Assert.Equal(ExitCodes.Success, viaHelp.ExitCode);
        Assert.StartsWith(usage, viaHelp.Out);
    }

    [Fact]
    public void Help_after_other_words_still_shows_the_command_help()
    {
        // Without --help this line would be a usage error, as it has neither a SOURCE folder nor
        // --res-version; help has to win over those checks.
        var r = ScriptFolder.Fernwick("content", "build", "--out", "x", "--help");
        Assert.Equal(ExitCodes.Success, r.ExitCode);
        Assert.StartsWith("usage: fernwick content build SOURCE", r.Out);
    }
}
