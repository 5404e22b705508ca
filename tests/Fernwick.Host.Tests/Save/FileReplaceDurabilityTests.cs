using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Fernwick.Host.Tests.Save;

/// <summary>
/// Every file the host replaces reaches the disk in order: the new content is flushed before the
/// rename, and the folder after it (the rename is an entry of the folder). Watched from outside:
/// a child process does the replacements under strace, which records the system calls.
/// </summary>
public partial class FileReplaceDurabilityTests
{
    [Fact]
    public async Task Each_replacement_flushes_the_new_file_then_renames_it_then_flushes_the_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var root = new TempFolder();
        var trace = root.File("strace.log");
        var work = Directory.CreateDirectory(root.File("work")).FullName;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo("strace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-f", "-qq", "-y", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", trace, dotnet, "exec", typeof(FileReplaceChild).Assembly.Location })
            info.ArgumentList.Add(argument);
        info.Environment["DOTNET_STARTUP_HOOKS"] = typeof(FileReplaceChild).Assembly.Location;
        info.Environment[FileReplaceChild.FolderVariable] = work;
        Process? child;
        try { child = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return; } // no strace here
        if (child is null) return;
        using (child)
        {
            var errors = child.StandardError.ReadToEndAsync();
            child.StandardOutput.ReadToEnd();
            Assert.True(child.WaitForExit(120_000), "the child did not finish");
            var stderr = await errors;
            // Where tracing is not allowed (no ptrace) strace says so and there is nothing to check.
            if (stderr.Contains("ptrace", StringComparison.Ordinal) && stderr.Contains("Operation not permitted", StringComparison.Ordinal)) return;
            Assert.True(child.ExitCode == 0, "the child failed: " + stderr);
        }

        var calls = File.ReadAllLines(trace).Select(Parse).Where(c => c is not null).Select(c => c!.Value).ToList();
        var problems = new List<string>();
        foreach (var (folderName, fileName) in FileReplaceChild.Replacements)
        {
            var folder = Path.Combine(work, folderName);
            var target = Path.Combine(folder, fileName);
            var rename = calls.FindLastIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Paths.Length == 2 && c.Paths[1] == target);
            if (rename < 0)
            {
                problems.Add($"{target} was not replaced by a rename");
                continue;
            }
            var (pid, _, paths) = calls[rename];
            var source = paths[0];
            if (!calls.Take(rename).Any(c => c.Pid == pid && IsSync(c.Name) && c.Paths.SequenceEqual([source])))
                problems.Add($"{source} was not flushed before it was renamed to {target}");
            if (!calls.Skip(rename + 1).Any(c => c.Pid == pid && IsSync(c.Name) && c.Paths.SequenceEqual([folder])))
                problems.Add($"{folder} was not flushed after {target} was renamed into it");
        }
        Assert.Empty(problems);
    }

    static bool IsSync(string name) => name is "fsync" or "fdatasync";

    /// <summary>A traced call that succeeded: thread, call, and the paths of its arguments.</summary>
    static (int Pid, string Name, string[] Paths)? Parse(string line)
    {
        var match = CallLine().Match(line);
        if (!match.Success) return null;
        var paths = PathArgument().Matches(match.Groups["args"].Value).Select(m => m.Groups["p"].Success ? m.Groups["p"].Value : m.Groups["q"].Value).ToArray();
        return (int.Parse(match.Groups["pid"].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups["name"].Value, paths);
    }

    [GeneratedRegex(@"^(?<pid>\d+)\s+(?<name>\w+)\((?<args>.*)\)\s+=\s+0\b")]
    private static partial Regex CallLine();

    // "path" as a plain argument, or an fd shown as 12</path>.
    [GeneratedRegex(@"""(?<q>[^""]*)""|\d+<(?<p>[^>]*)>")]
    private static partial Regex PathArgument();
}
