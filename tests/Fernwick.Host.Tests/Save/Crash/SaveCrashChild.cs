using Fernwick.Host;
using Fernwick.Host.Tests.Save.Crash;

/// <summary>
/// Entry of the child processes: the crash test (and the file replacement test) starts this test
/// assembly as a process of its own with itself as a start-up hook, and the hook runs the save loop
/// (or the replacements, or the unpacking) instead of the (empty) program. Inert in every other process: it acts only
/// when one of the folder variables is set.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var replacing = Environment.GetEnvironmentVariable(Fernwick.Host.Tests.Save.FileReplaceChild.FolderVariable);
        if (!string.IsNullOrEmpty(replacing)) Environment.Exit(Fernwick.Host.Tests.Save.FileReplaceChild.Run(replacing));
        var unpacking = Environment.GetEnvironmentVariable(Fernwick.Host.Tests.Update.UnpackCrashChild.FolderVariable);
        if (!string.IsNullOrEmpty(unpacking)) Environment.Exit(Fernwick.Host.Tests.Update.UnpackCrashChild.Run(unpacking));
        var updating = Environment.GetEnvironmentVariable(Fernwick.Host.Tests.Update.UpdateCrashChild.FolderVariable);
        if (!string.IsNullOrEmpty(updating)) Environment.Exit(Fernwick.Host.Tests.Update.UpdateCrashChild.Run(updating));
        var folder = Environment.GetEnvironmentVariable(SaveCrashChild.FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Environment.Exit(SaveCrashChild.Run(folder));
    }
}

namespace Fernwick.Host.Tests.Save.Crash
{
    /// <summary>
    /// Loads the store, checks it, then saves one generation after the other, each time waiting for
    /// the write and then printing "SAVED g", until it is killed or its input closes.
    /// </summary>
    static class SaveCrashChild
    {
        public const string FolderVariable = "FW_SAVE_CRASH_CHILD_FOLDER";

        public static int Run(string folder)
        {
            GameDebugger.EnableLog(false);
            // The parent holds our input open; when it goes away, so do we.
            new Thread(() =>
            {
                try { while (Console.In.Read() >= 0) { } }
                catch (IOException) { }
                Environment.Exit(0);
            }) { IsBackground = true }.Start();

            var store = SaveCrashState.Open(folder, out var g, out var h);
            var generation = SaveCrashState.Read(store, g, h, out var problem);
            if (problem is not null)
            {
                Console.Out.WriteLine("BAD " + problem);
                Console.Out.Flush();
                return 3;
            }
            Console.Out.WriteLine("READY " + generation);
            Console.Out.Flush();
            for (var next = generation + 1; next < generation + 100_000; next++)
            {
                SaveCrashState.Fill(g, h, next);
                store.Save();
                store.saveTask!.Wait();
                Console.Out.WriteLine("SAVED " + next);
                Console.Out.Flush();
            }
            return 0;
        }
    }
}
