using System.Diagnostics;
using System.Runtime.InteropServices;
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// The child of the interrupted-update test: in a headless world whose data folder is the given one,
/// runs the update steps of the boot sequence against the given server (configuration, file list,
/// download run, the configuration written) and prints "STARTS" with the stopwatch ticks it took at
/// the point where the scripts would start. Given a number of ticks, it kills itself that long
/// after it began (SIGKILL: no finally block, no flush, as a crash or power cut). A failure prompt
/// prints "FAILED" and ends it with 3.
/// </summary>
static partial class UpdateCrashChild
{
    public const string FolderVariable = "FW_UPDATE_CRASH_CHILD_FOLDER";
    public const string UrlVariable = "FW_UPDATE_CRASH_CHILD_URL";
    public const string KillAfterVariable = "FW_UPDATE_CRASH_CHILD_KILL_AFTER";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    sealed class FailingPrompts : IUpdatePrompts
    {
        public bool Failed { get; private set; }
        public void ShowFailTip(Action retry) => Failed = true;
        public void ShowUpdateAppTip(string notes, string currentVersion, string newVersion, Action confirm) => Failed = true;
    }

    public static int Run(string dataFolder)
    {
        var watch = Stopwatch.StartNew();
        if (long.TryParse(Environment.GetEnvironmentVariable(KillAfterVariable), out var killAfter))
        {
            new Thread(() =>
            {
                while (watch.ElapsedTicks < killAfter) Thread.SpinWait(20);
                Die();
            }) { IsBackground = true, Priority = ThreadPriority.Highest }.Start();
        }
        using var driver = new HeadlessDriver();
        HostSettings.MarkLoadedForTests();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = dataFolder;
        GameDebugger.EnableLog(false);
        AppConst.WebUrl = [Environment.GetEnvironmentVariable(UrlVariable)!];
        var manager = new SceneObject("GameManager").AddComponent<HitUpdateManager>();
        var prompts = new FailingPrompts();
        manager.prompts = prompts;
        // The tree served here is unsigned; signed releases have tests of their own.
        manager.allowUnsignedContent = true;

        var step = 0;
        manager.CheckModuleConfig(() => step = 1);
        if (!Until(driver, watch, () => step == 1, prompts)) return Failed();
        if (manager.CheckAppUpdate()) return Failed();
        if (manager.CheckUpdate_ModuleConfig())
        {
            manager.CheckCDNDownload(() => step = 2);
            if (!Until(driver, watch, () => step == 2, prompts)) return Failed();
            if (manager.CheckUpdate_FileJson())
            {
                manager.LaunchUpdate(() => step = 3);
                if (!Until(driver, watch, () => step == 3, prompts)) return Failed();
            }
        }
        manager.WriteModuleConfig();
        Console.Out.WriteLine("STARTS " + watch.ElapsedTicks);
        Console.Out.Flush();
        return 0;
    }

    static bool Until(HeadlessDriver driver, Stopwatch watch, Func<bool> done, FailingPrompts prompts)
    {
        while (!done())
        {
            if (prompts.Failed || watch.Elapsed > Limit) return false;
            driver.Step(1f / 60f);
            Thread.Sleep(0);
        }
        return true;
    }

    static int Failed()
    {
        Console.Out.WriteLine("FAILED");
        Console.Out.Flush();
        return 3;
    }

    static void Die()
    {
        if (OperatingSystem.IsWindows()) Environment.FailFast("killed by the test");
        Kill(Environment.ProcessId, 9);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
