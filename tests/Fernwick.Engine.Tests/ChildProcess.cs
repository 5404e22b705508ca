using System.Diagnostics;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests;

/// <summary>
/// The test assembly's entry point, so a test can run engine code in a process of its own and kill
/// it at a chosen moment (as a phone or a user kills the game). The test runner never calls it.
/// </summary>
public static class ChildProcess
{
    /// <summary>"download URL PATH": starts a file download and waits until killed.</summary>
    public static int Main(string[] args)
    {
        if (args is ["download", var url, var path])
        {
            var downloader = new ThreadedFileDownloader();
            downloader.Add(url, path);
            Thread.Sleep(Timeout.Infinite);
            GC.KeepAlive(downloader);
        }
        return 2;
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
