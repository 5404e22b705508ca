using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests;

/// <summary>
/// The test assembly's entry point, so a test can run scripting code in a process of its own: a
/// crash there fails the test instead of ending the test run. The test runner never calls it.
/// </summary>
public static class ChildProcess
{
    /// <summary>Classes the random-argument run leaves alone: they quit, reach the network, or
    /// write and delete files and preferences.</summary>
    public const string ExcludedClasses =
        "Application,WebRequest,DownloadHandlerFile,DownloadHandlerAssetBundle,Caching,Preferences,Log";

    /// <summary>"random-arguments SEED ITERATIONS": runs RandomArguments.lua; 0 when it finished.</summary>
    public static int Main(string[] args)
    {
        if (args is ["random-arguments", var seedText, var countText]
            && long.TryParse(seedText, out var seed) && int.TryParse(countText, out var iterations))
            return RunRandomArguments(seed, iterations);
        Console.Error.WriteLine("usage: random-arguments SEED ITERATIONS");
        return 2;
    }

    static int RunRandomArguments(long seed, int iterations)
    {
        // A loopback server that accepts every connection and never sends, for connected sockets.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<Socket>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try { accepted.Add(await listener.AcceptSocketAsync()); }
                catch (Exception) { return; }
            }
        });

        var folder = Path.Combine(Path.GetTempPath(), "fw-random-args-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Directory.SetCurrentDirectory(folder);
        using var driver = new HeadlessDriver();
        driver.World.AppState.persistentDataPath = folder;
        using var vm = TestVM.Create();
        vm.SetGlobal("SEED", seed);
        vm.SetGlobal("ITERATIONS", iterations);
        vm.SetGlobal("LISTEN_PORT", ((IPEndPoint)listener.LocalEndpoint).Port);
        vm.SetGlobal("EXCLUDED", ExcludedClasses);
        // A case number whose arguments are written out in full, to reproduce it on its own.
        if (long.TryParse(Environment.GetEnvironmentVariable("FERNWICK_RANDOM_DUMP"), out var dump)) vm.SetGlobal("DUMP", dump);
        using var stream = typeof(ChildProcess).Assembly.GetManifestResourceStream("RandomArguments.lua")!;
        using var reader = new StreamReader(stream);
        var code = reader.ReadToEnd();
        try
        {
            vm.DoString(code, "RandomArguments.lua");
        }
        catch (LuaScriptException e)
        {
            Console.Error.WriteLine("the run itself failed: " + e.Message);
            return 1;
        }
        listener.Stop();
        try { Directory.SetCurrentDirectory(Path.GetTempPath()); Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    /// <summary>Starts this assembly as a child process with <paramref name="args"/>.</summary>
    public static Process Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("The child process did not start.");
    }
}
