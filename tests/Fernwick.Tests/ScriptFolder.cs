using System.Text;
using Fernwick.Commands;

namespace Fernwick.Tests;

/// <summary>A temporary folder of scripts, and in-process runs of the command line over it.</summary>
public sealed class ScriptFolder : IDisposable
{
    public ScriptFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fw-scripts-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes a file (folders included) and returns its full path.</summary>
    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Runs <c>fernwick</c> with these arguments in this process.</summary>
    public static Result Fernwick(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, new CommandIO(stdout, stderr));
        return new Result(code, stdout.ToString().Replace("\r\n", "\n"), stderr.ToString().Replace("\r\n", "\n"));
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    public sealed record Result(int ExitCode, string Out, string Error);
}
