using System.Diagnostics;
using System.Globalization;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// A content update killed at random moments, again and again, then let run: every file under a
/// listed name is the old one or the server's, never a part; a data folder whose configuration
/// records the new content version (so the next start would not update) holds the whole new set;
/// the scripts would start only on the whole new set; and the run always converges to the server's
/// content. Runs alone, as the unpacking kill test does.
/// </summary>
[Collection(UnpackCrashCollection.Name)]
public sealed class UpdateCrashTests
{
    const int Kills = 100;
    const int KillsPerRound = 5;
    const string OldVersion = "1.0.1";
    static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);
    // Changed, added and unchanged files: the unchanged one must survive every kill as it is.
    static readonly string[] Changed = ["apk/apkin.unity3d", "base/luacore.unity3d", "ui/icons.unity3d", "map/garden.unity3d"];
    static readonly string[] Added = ["ui/panels/shop.unity3d", "sound/music.unity3d"];
    const string Unchanged = "ui/fonts.unity3d";

    [Fact]
    public void An_update_killed_at_any_moment_never_leaves_a_half_installed_set_and_the_next_start_completes_it()
    {
        using var root = new TempFolder();
        using var server = new FaultyContentServer();
        var random = new Random(18);
        var served = new Dictionary<string, byte[]>();
        var old = new Dictionary<string, byte[]>();
        foreach (var key in Changed)
        {
            served[key] = UpdateRig.Bytes("new " + key, 256 * 1024 + random.Next(4096));
            old[key] = UpdateRig.Bytes("old " + key, 128 * 1024 + random.Next(4096));
        }
        foreach (var key in Added) served[key] = UpdateRig.Bytes("new " + key, 192 * 1024 + random.Next(4096));
        served[Unchanged] = old[Unchanged] = UpdateRig.Bytes("fonts", 64 * 1024);
        server.Put(ModuleConfig.FileName, UpdateRig.Config("1.0.25", 0, UpdateRig.ResVersion, server.BaseUrl));
        foreach (var (key, bytes) in served) server.Put(UpdateRig.ResVersion + "/" + key, bytes);
        server.Put(UpdateRig.ResVersion + "/" + ModuleMD5File.FileName, UpdateRig.FileList([.. served.Select(p => (p.Key, p.Value))]).ToJson());
        var data = Path.Combine(root.Path, "data") + "/";

        // How long a whole update takes in a child, start-up included: the kills are spread over that.
        var runTicks = 1L;
        for (var i = 0; i < 3; i++)
        {
            ResetToOld(data, old, server.BaseUrl);
            runTicks = Math.Max(runTicks, RunChild(data, server.BaseUrl, null) ?? throw new InvalidOperationException("a whole run did not start the scripts"));
        }

        var failures = new List<string>();
        var kills = 0;
        var cutShort = 0;
        for (var round = 0; kills < Kills && failures.Count == 0 && round < Kills; round++)
        {
            ResetToOld(data, old, server.BaseUrl);
            for (var k = 0; k < KillsPerRound && kills < Kills; k++)
            {
                var started = RunChild(data, server.BaseUrl, (long)(random.NextDouble() * runTicks));
                if (started is null) kills++;
                var problem = Problem(data, served, old, mustBeComplete: started is not null);
                if (problem is not null) failures.Add($"round {round}, kill {k} ({(started is null ? "killed" : "ran to the start")}): {problem}");
                if (started is null && Problem(data, served, old, mustBeComplete: true) is not null) cutShort++;
            }
            if (RunChild(data, server.BaseUrl, null) is null) failures.Add($"round {round}: the start after the kills did not reach the scripts");
            else if (Problem(data, served, old, mustBeComplete: true) is { } afterRestart) failures.Add($"round {round}, after the next start: {afterRestart}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(Kills, kills);
        // The kills are spread over a whole update: some must have cut one short, or nothing was tried.
        Assert.True(cutShort > 0, "every kill came after the update had finished");
    }

    static void ResetToOld(string data, Dictionary<string, byte[]> old, string baseUrl)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        foreach (var (key, bytes) in old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(data + key)!);
            File.WriteAllBytes(data + key, bytes);
        }
        File.WriteAllText(data + ModuleConfig.FileName, UpdateRig.Config("1.0.25", 0, OldVersion, baseUrl));
    }

    /// <summary>What is wrong with the data folder, or null.</summary>
    static string? Problem(string data, Dictionary<string, byte[]> served, Dictionary<string, byte[]> old, bool mustBeComplete)
    {
        var configPath = data + ModuleConfig.FileName;
        if (!File.Exists(configPath)) return "the configuration is gone";
        string recorded;
        try { recorded = ModuleConfig.Parse(File.ReadAllText(configPath)).resVersion; }
        catch (Exception e) when (e is InvalidDataException or FormatException) { return "the configuration is torn: " + e.Message; }
        var complete = true;
        foreach (var (key, bytes) in served)
        {
            var path = data + key;
            if (!File.Exists(path))
            {
                if (old.ContainsKey(key)) return $"{key}: the old file is gone and the new one not in place";
                complete = false;
                continue;
            }
            var found = File.ReadAllBytes(path);
            if (found.AsSpan().SequenceEqual(bytes)) continue;
            if (!old.TryGetValue(key, out var before) || !found.AsSpan().SequenceEqual(before))
                return $"{key} holds {found.Length} bytes, neither the old file nor the server's";
            complete = false;
        }
        if (recorded == UpdateRig.ResVersion && !complete) return "the configuration records the new content version over a half-installed set";
        if (mustBeComplete && !complete) return "the scripts would start on a half-installed set";
        if (mustBeComplete && recorded != UpdateRig.ResVersion) return $"the configuration records \"{recorded}\" after a whole run";
        return null;
    }

    /// <summary>Runs the child, which kills itself <paramref name="killAfter"/> stopwatch ticks after it
    /// began when given. The ticks it took when it reached the scripts' start, else null (killed).</summary>
    static long? RunChild(string data, string baseUrl, long? killAfter)
    {
        var assembly = typeof(UpdateCrashChild).Assembly.Location;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[UpdateCrashChild.FolderVariable] = data;
        info.Environment[UpdateCrashChild.UrlVariable] = baseUrl;
        if (killAfter is { } ticks) info.Environment[UpdateCrashChild.KillAfterVariable] = ticks.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The child did not start.");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(ChildTimeout), "the child did not finish");
        if (output.StartsWith("STARTS ", StringComparison.Ordinal) && child.ExitCode == 0)
            return long.Parse(output["STARTS ".Length..].Trim(), CultureInfo.InvariantCulture);
        Assert.True(killAfter is not null && !output.Contains("FAILED", StringComparison.Ordinal),
            $"the child failed ({child.ExitCode}, \"{output}\"): {errors.Result}");
        return null;
    }
}
