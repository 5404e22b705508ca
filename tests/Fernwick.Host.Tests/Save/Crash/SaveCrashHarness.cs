/*
 * Run drives several lanes in parallel, each with its own folder, random source and last known
 * generation, and calls KillOnce repeatedly within a lane. KillOnce starts this test assembly as a
 * child process, collects its READY, SAVED and BAD lines on a reader thread, kills it, and then
 * opens the store in this process to compare. The generation found becomes the lower bound for the
 * next kill in that folder. Lanes meet in the failure queue and the kill counter, which is why
 * both are updated in thread-safe ways.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fernwick.Host.Tests.Save.Crash;

/// <summary>
/// Kills crash children at random moments of their save loop, in several folders at once, and after
/// every kill loads the folder's store: it must hold the generation last reported saved, or the one
/// after it (written but not yet reported), whole, and never an older one.
/// </summary>
sealed class SaveCrashHarness
{
    /// <summary>
    /// Limits the wait for the child's first line only.
    /// </summary>
    static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    readonly string assembly = typeof(SaveCrashHarness).Assembly.Location;
    readonly string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs <paramref name="kills"/> kills spread over <paramref name="lanes"/> folders; returns
    /// the failures (empty when every kill left a whole state) and how many kills hit a running save.</summary>
    public (List<string> Failures, int KillsWhileSaving) Run(string root, int kills, int lanes, int seed)
    {
        var failures = new ConcurrentQueue<string>();
        var whileSaving = 0;
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var folder = Path.Combine(root, "lane" + lane);
            Directory.CreateDirectory(folder);
            // One Random per lane, as an instance must not be shared between threads. Seed 3 and
            // lane 2 give 3002. The seed fixes the delays, not the point the child has reached
            // when it dies.
            var random = new Random(seed * 1000 + lane);
            var acknowledged = 0;
            // The first lanes take the remainder: 10 kills over 4 lanes are 3, 3, 2 and 2.
            var count = kills / lanes + (lane < kills % lanes ? 1 : 0);
            // The queue is shared, so a failure in one lane stops the others before their next
            // kill.
            for (var k = 0; k < count && failures.IsEmpty; k++)
            {
                var result = KillOnce(folder, random, acknowledged, out var problem, out var saving);
                if (problem is not null)
                {
                    failures.Enqueue($"lane {lane}, kill {k}: {problem}");
                    return;
                }
                if (saving) Interlocked.Increment(ref whileSaving);
                acknowledged = result;
            }
        });
        return ([.. failures], whileSaving);
    }

    /// <summary>
    /// Check problem before using the result: failures mostly return -1, but the last comparison
    /// sets problem and still returns the generation it found.
    /// </summary>
    int KillOnce(string folder, Random random, int acknowledged, out string? problem, out bool killedWhileSaving)
    {
        problem = null;
        killedWhileSaving = false;
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        // The hook makes the runtime call StartupHook.Initialize before the program's own entry
        // point; the folder variable below selects the save loop there.
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[SaveCrashChild.FolderVariable] = folder;
        info.Environment["DOTNET_TieredPGO"] = "0";

        var lines = new BlockingCollection<string>();
        // Starts from the previous result, so a child killed before it prints anything must still
        // leave that generation in place.
        var reported = acknowledged;
        using (var child = Process.Start(info) ?? throw new InvalidOperationException("The crash child did not start."))
        {
            // The output is discarded, but it has to be read: a full error pipe would block the
            // child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var reader = new Thread(() =>
            {
                try
                {
                    for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine()) lines.Add(line);
                }
                catch (IOException) { }
                finally { lines.CompleteAdding(); }
            }) { IsBackground = true };
            reader.Start();

            // One kill in eight lands while the child starts and reads (or restores) the store.
            if (random.Next(8) == 0) Thread.Sleep(random.Next(0, 150));
            else
            {
                if (!lines.TryTake(out var ready, ChildTimeout) || !ready.StartsWith("READY ", StringComparison.Ordinal))
                {
                    problem = "the child did not come up: " + (ready ?? "no output") + Drain(lines);
                    Kill(child);
                    return -1;
                }
                var loaded = int.Parse(ready["READY ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                if (loaded < acknowledged || loaded > acknowledged + 1)
                {
                    problem = $"the child loaded generation {loaded} after {acknowledged} was saved";
                    Kill(child);
                    return -1;
                }
                reported = loaded;
                Thread.Sleep(random.Next(0, 25));
                killedWhileSaving = true;
            }
            Kill(child);
            // Kill has waited for the exit, so the reader reaches the end of the output. Joining
            // it first makes sure the last SAVED line is counted.
            reader.Join();
        }
        foreach (var line in lines)
        {
            if (line.StartsWith("SAVED ", StringComparison.Ordinal)) reported = int.Parse(line["SAVED ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("BAD ", StringComparison.Ordinal)) problem = "the child found " + line[4..];
            else if (line.StartsWith("READY ", StringComparison.Ordinal)) reported = Math.Max(reported, int.Parse(line["READY ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        if (problem is not null) return -1;

        var store = SaveCrashState.Open(folder, out var g, out var h);
        var generation = SaveCrashState.Read(store, g, h, out problem);
        if (problem is not null) return -1;
        // After "SAVED 41", 41 and 42 pass. 40 would be a lost save, and 43 is impossible for a
        // child that reports each save before it starts the next.
        if (generation < reported || generation > reported + 1)
            problem = $"the store holds generation {generation} after {reported} was reported saved";
        return generation;
    }

    static void Kill(Process child)
    {
        try { child.Kill(); }
        catch (InvalidOperationException) { }
        // Until the child is gone it could still write to the folder that is opened next.
        child.WaitForExit();
    }

    /// <summary>
    /// Enumerates a snapshot, without waiting for further lines.
    /// </summary>
    static string Drain(BlockingCollection<string> lines) => string.Concat(lines.Select(l => " | " + l));
}
