using System.Diagnostics;
using System.Runtime.InteropServices;
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// The child of the interrupted-unpacking test: in a world whose built-in content folder and data
/// folder are "StreamingAssets" and "data" under the given root, runs the check and copy once and
/// prints "DONE" with the stopwatch ticks it took. Given a number of ticks, it kills itself that
/// long after the copy began (SIGKILL: no finally block, no flush, as a crash or power cut).
/// </summary>
static partial class UnpackCrashChild
{
    public const string FolderVariable = "FW_UNPACK_CRASH_CHILD_FOLDER";
    public const string KillAfterVariable = "FW_UNPACK_CRASH_CHILD_KILL_AFTER";

    public static int Run(string root)
    {
        using var driver = new HeadlessDriver();
        // No settings file beside the test assembly is read.
        HostSettings.MarkLoadedForTests();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = Path.Combine(root, "data");
        driver.World.AppState.streamingAssetsPath = Path.Combine(root, "StreamingAssets");
        GameDebugger.EnableLog(false);
        var manager = new SceneObject("GameManager").AddComponent<HitUpdateManager>();
        var watch = Stopwatch.StartNew();
        if (long.TryParse(Environment.GetEnvironmentVariable(KillAfterVariable), out var killAfter))
        {
            new Thread(() =>
            {
                while (watch.ElapsedTicks < killAfter) Thread.SpinWait(20);
                Die();
            }) { IsBackground = true, Priority = ThreadPriority.Highest }.Start();
        }
        manager.CheckAndCopy();
        Console.Out.WriteLine("DONE " + watch.ElapsedTicks);
        Console.Out.Flush();
        return 0;
    }

    static void Die()
    {
        if (OperatingSystem.IsWindows()) Environment.FailFast("killed by the test");
        Kill(Environment.ProcessId, 9);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
