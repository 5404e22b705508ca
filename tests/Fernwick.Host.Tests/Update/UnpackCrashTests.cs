/*
 * Starts the test assembly itself as a child process that unpacks six files and a table from
 * StreamingAssets into a data folder, and kills it partway. Three unkilled runs give the time a
 * copy takes; each round then prepares the folder, runs a child with a random kill time, inspects
 * what is left, runs a child without a kill and inspects again. RunChild hands the folder and kill
 * time over in environment variables and reads the result from standard output. Problem does both
 * inspections, leniently after the kill and strictly after the restart.
 */
using System.Diagnostics;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// Unpacking killed at random moments, a first start or an upgrade each time: every file under its
/// own name is the old one or the built-in one, never a part; a recorded version means a whole
/// copy; and the next start always completes it. Runs alone: its fifty-odd child processes would
/// otherwise slow tests that wait for real time beside it.
/// </summary>
[Collection(UnpackCrashCollection.Name)]
public sealed class UnpackCrashTests
{
    const int Rounds = 24;
    static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);
    static readonly string[] Keys = ["apk/apkin.unity3d", "base/luacore.unity3d", "ui/icons.unity3d", "ui/panels/main.unity3d", "map/garden.unity3d", "sound.unity3d"];

    [Fact]
    public void A_copy_killed_at_any_moment_leaves_whole_files_and_the_next_start_completes_it()
    {
        using var root = new TempFolder();
        // The fixed seed repeats the file contents and the kill fractions from run to run; the
        // real kill moments still vary, because the fractions scale a measured time.
        var random = new Random(23);
        var builtIn = new Dictionary<string, byte[]>();
        var old = new Dictionary<string, byte[]>();
        foreach (var key in Keys)
        {
            // Built-in files are 393216 to 394215 bytes long and old ones 131072 to 132071. The
            // ranges do not overlap, so an old file can't pass for a built-in one.
            builtIn[key] = Bytes(random, 384 * 1024 + random.Next(1000));
            old[key] = Bytes(random, 128 * 1024 + random.Next(1000));
            Write(Path.Combine(root.Path, "StreamingAssets", key), builtIn[key]);
        }
        var table = new ModuleDependency();
        foreach (var key in Keys) table.dependency[key] = [];
        var tableBytes = table.ToJsonBytes();
        Write(Path.Combine(root.Path, "StreamingAssets", ModuleDependency.FileName), tableBytes);
        var data = Path.Combine(root.Path, "data");

        // How long a copy takes once the files are cached: the kills are spread over that time.
        var copyTicks = 1L;
        for (var i = 0; i < 3; i++)
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            // Only the last of the three runs counts, the earlier ones warm the caches. The folder
            // is deleted before each, so each is a full first-start copy, and the lower bound of 1
            // keeps the kill range from collapsing to zero.
            copyTicks = Math.Max(1, RunChild(root.Path, null));
        }
        var failures = new List<string>();
        var cutShort = 0;
        for (var round = 0; round < Rounds && failures.Count == 0; round++)
        {
            var upgrade = round % 2 == 1;
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            if (upgrade)
            {
                foreach (var key in Keys) Write(Path.Combine(data, key), old[key]);
                // An empty table differs from the built-in one, which has an entry for each key,
                // so Problem can tell whether the table was replaced.
                Write(Path.Combine(data, ModuleDependency.FileName), "{}"u8.ToArray());
                var preferences = new PreferenceStore(data);
                preferences.SetString(HitUpdateManager.AppVersionEventKey, "1.0.24");
                // The child is another process and can only see the old version once it is on
                // disk.
                preferences.Save();
            }

            // With 1,000,000 ticks measured, a draw of 0.5 kills at 625,000. Draws above 0.8 fall
            // past the measured time, so the moments around the last writes are covered too. The
            // child may finish first, hence the ignored result.
            RunChild(root.Path, (long)(random.NextDouble() * copyTicks * 1.25));
            if (Problem(data, builtIn, old, tableBytes, mustBeComplete: false) is { } afterKill)
                failures.Add($"round {round} ({(upgrade ? "upgrade" : "first start")}), after the kill: {afterKill}");
            // The strict check is used here only to count: a finding means the kill left work
            // undone, which is allowed at this point.
            if (Problem(data, builtIn, old, tableBytes, mustBeComplete: true) is not null) cutShort++;

            RunChild(root.Path, null);
            if (Problem(data, builtIn, old, tableBytes, mustBeComplete: true) is { } afterRestart)
                failures.Add($"round {round} ({(upgrade ? "upgrade" : "first start")}), after the next start: {afterRestart}");
        }
        Assert.Empty(failures);
        // Kills are spread over a whole copy: some must have cut one short, or nothing was tried.
        Assert.True(cutShort > 0, "every kill came after the copy had finished");
    }

    /// <summary>What is wrong with the data folder, or null.</summary>
    static string? Problem(string data, Dictionary<string, byte[]> builtIn, Dictionary<string, byte[]> old, byte[] table, bool mustBeComplete)
    {
        var copied = new PreferenceStore(data).GetString(HitUpdateManager.AppVersionEventKey, "");
        var tablePath = Path.Combine(data, ModuleDependency.FileName);
        var tableCopied = File.Exists(tablePath) && File.ReadAllBytes(tablePath).AsSpan().SequenceEqual(table);
        var complete = true;
        foreach (var (key, bytes) in builtIn)
        {
            var path = Path.Combine(data, key);
            if (!File.Exists(path))
            {
                // A missing file is no failure by itself; it becomes one below if the table, the
                // version or the caller says the copy is whole.
                complete = false;
                continue;
            }
            var found = File.ReadAllBytes(path);
            if (found.AsSpan().SequenceEqual(bytes)) continue;
            if (!found.AsSpan().SequenceEqual(old[key])) return $"{key} holds {found.Length} bytes, neither the old file nor the built-in one";
            complete = false;
        }
        // The order of writing is tested here: files, then table, then version. A built-in table
        // over one old file is a failure, while new files under an old table and old version pass
        // unless the caller demands completeness.
        if ((mustBeComplete || copied == AppConst.AppVersion || tableCopied) && !complete)
            return $"not every file is the built-in one (version recorded: \"{copied}\", table copied: {tableCopied})";
        if ((mustBeComplete || copied == AppConst.AppVersion) && !tableCopied) return "the table is not the built-in one";
        if (mustBeComplete && copied != AppConst.AppVersion) return $"the recorded version is \"{copied}\"";
        return null;
    }

    /// <summary>Runs the child, which kills itself <paramref name="killAfter"/> stopwatch ticks into
    /// the copy when given. The ticks the copy took when it finished, else -1.</summary>
    static long RunChild(string root, long? killAfter)
    {
        var assembly = typeof(UnpackCrashChild).Assembly.Location;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        // The runtime runs a startup hook before the program's own Main, which lets the test
        // assembly act as the child.
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[UnpackCrashChild.FolderVariable] = root;
        if (killAfter is { } ticks) info.Environment[UnpackCrashChild.KillAfterVariable] = ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The child did not start.");
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a child filling the error pipe would block, and this read with it.
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(ChildTimeout), "the child did not finish");
        if (output.StartsWith("DONE ", StringComparison.Ordinal) && child.ExitCode == 0)
            return long.Parse(output["DONE ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // An unfinished child is accepted only if a kill was requested, so a call with null either
        // returns real ticks or fails the test with the child's output.
        Assert.True(killAfter is not null, $"the child failed ({child.ExitCode}, \"{output}\"): {errors.Result}");
        return -1;
    }

    static byte[] Bytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>
/// The update kill tests join this collection too, so the two classes never run at the same time
/// and distort each other's timings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UnpackCrashCollection
{
    public const string Name = "Unpacking killed in child processes";
}
