/*
 * Boots hosts named a and b and compares snapshots of them to show that nothing leaks from one to
 * the other. BootedHost derives its settings from its name, and Read copies what the static names
 * yield into a HostView. AssertOwn holds a view against its own host, and AssertShareNothing holds
 * two views against each other. Static access follows the current world, so a host's world must be
 * made current before it is read.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>
/// Two booted hosts in one process: each world has its own registry, settings, run-time values,
/// data folder, logger, save registry and script host, whether the worlds take turns on one
/// thread or run on two threads at once.
/// </summary>
public sealed class TwoHostsTests
{
    /// <summary>What one host shows of itself through the static names, read in its own world.</summary>
    sealed record HostView(
        AppFacade Facade, LuaManager Lua, LuaVM VM, SaveFileMB Saves, IReadOnlyList<string> WebUrl,
        string DataPath, string UserId, bool BundleMode, string LogFolder, string ScriptAnswer);

    sealed class BootedHost : IDisposable
    {
        readonly TempFolder folder = new();

        /// <summary>
        /// The order counts. The driver comes first because it brings the world that the static
        /// names then write to, and platform, data path and settings are in place before Boot. A
        /// value that leaks between worlds shows up as the wrong host name.
        /// </summary>
        public BootedHost(string name)
        {
            Name = name;
            Driver = new HeadlessDriver();
            World.AppState.platform = RuntimePlatform.LinuxPlayer;
            World.AppState.persistentDataPath = folder.Path;
            HostSettings.MarkLoadedForTests();
            HostSettings.WebUrl = [$"https://{name}.example.org/"];
            HostBoot.Boot();
            // True for a and false for b, so a flag shared by both worlds would be wrong for one
            // of them.
            AppConst.LuaBundleMode = name == "a";
            GameDebugger.EnableWriteLog(true);
            _ = SaveFileMB.Instance;
            // Scripts assign the values of their own world's host.
            Lua.lua!.DoString($"AppConst.UserId = '{name}' answer = AppConst.UserId", "setup.lua");
        }

        public string Name { get; }

        public HeadlessDriver Driver { get; }

        public World World => Driver.World;

        /// <summary>
        /// Brought to the form that Util.DataPath is compared in: forward slashes and one at the
        /// end.
        /// </summary>
        public string Folder => folder.Path.Replace('\\', '/') + "/";

        /// <summary>
        /// Resolved through the current world and not through this object, so it can return another
        /// host's manager if that host's world is current.
        /// </summary>
        static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        /// <summary>Reads the host through the static names; its world must be current.</summary>
        public HostView Read()
        {
            return new HostView(
                AppFacade.Instance, Lua, Lua.lua!, SaveFileMB.Instance, HostSettings.WebUrl, Util.DataPath, AppConst.UserId,
                AppConst.LuaBundleMode, GameDebugger.LogFolder!, (string)Lua.lua!.GetGlobal("answer")!);
        }

        /// <summary>
        /// The world is made current first, so that the write log being switched off is this host's
        /// own. The folder goes last, after the log and the driver that use it.
        /// </summary>
        public void Dispose()
        {
            World.MakeCurrent();
            GameDebugger.EnableWriteLog(false);
            Driver.Dispose();
            folder.Dispose();
        }
    }

    static void AssertOwn(BootedHost host, HostView view)
    {
        Assert.Equal([$"https://{host.Name}.example.org/"], view.WebUrl);
        Assert.Equal(host.Folder, view.DataPath);
        Assert.Equal(host.Folder + "logs/", view.LogFolder);
        Assert.Equal(host.Name, view.UserId);
        Assert.Equal(host.Name == "a", view.BundleMode);
        Assert.Equal(host.Name, view.ScriptAnswer);
        Assert.Same(view.Facade.GetManager(ManagerName.Lua), view.Lua);
    }

    static void AssertShareNothing(HostView a, HostView b)
    {
        Assert.NotSame(a.Facade, b.Facade);
        Assert.NotSame(a.Lua, b.Lua);
        Assert.NotSame(a.VM, b.VM);
        Assert.NotSame(a.Saves, b.Saves);
        Assert.NotEqual(a.DataPath, b.DataPath);
        Assert.NotEqual(a.WebUrl, b.WebUrl);
    }

    [Fact]
    public void TwoWorldsTakingTurnsOnOneThreadEachKeepTheirOwnHost()
    {
        using var a = new BootedHost("a");
        using var b = new BootedHost("b");

        // b was made last and is current; a comes back when made current again.
        var viewB = b.Read();
        a.World.MakeCurrent();
        var viewA = a.Read();
        a.Driver.RunFrames(3);
        b.World.MakeCurrent();
        b.Driver.RunFrames(3);

        AssertOwn(a, viewA);
        AssertOwn(b, viewB);
        AssertShareNothing(viewA, viewB);
        // The registries are separate objects but list the same manager names, since both hosts
        // boot the same set.
        Assert.Equal(viewB.Facade.ManagerNames, viewA.Facade.ManagerNames);
        Assert.Same(viewB.Facade, AppFacade.Instance);
    }

    [Fact]
    public void EachWorldIsBootedOnceAndBootingOneLeavesTheOtherAlone()
    {
        using var a = new BootedHost("a");
        using var b = new BootedHost("b");

        a.World.MakeCurrent();
        // The refusal is per world and not per process: b could boot after a, but a second boot in
        // a's world throws.
        var again = Assert.Throws<InvalidOperationException>(() => HostBoot.Boot());

        Assert.Contains("already booted", again.Message);
        AssertOwn(a, a.Read());
        b.World.MakeCurrent();
        AssertOwn(b, b.Read());
    }

    [Fact]
    public async Task TwoWorldsOnTwoThreadsRunTheirHostsAtTheSameTime()
    {
        // Holds each thread until both hosts are booted, so that their frames overlap. The time
        // limit keeps a failed boot on one thread from blocking the other for good.
        using var bothBooted = new Barrier(2);
        HostView RunHost(string name)
        {
            using var host = new BootedHost(name);
            bothBooted.SignalAndWait(TimeSpan.FromSeconds(30));
            for (var i = 0; i < 20; i++)
            {
                // Each thread writes its loop count and reads it back after a frame. If the value
                // were shared, the other thread could change it in between.
                AppConst.SocketPort = i;
                host.Driver.Step();
                Assert.Equal(i, AppConst.SocketPort);
            }
            var view = host.Read();
            AssertOwn(host, view);
            return view;
        }

        var first = Task.Factory.StartNew(() => RunHost("a"), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => RunHost("b"), TaskCreationOptions.LongRunning);

        // Both hosts are disposed by now, but the views still hold their references and strings,
        // and only those are compared.
        AssertShareNothing(await first, await second);
    }

    [Fact]
    public void AToolsVMIsHandedToTheHostOfItsOwnWorldOnly()
    {
        using var a = new BootedHost("a");
        using var vm = new LuaVM();
        // The VM was made while a's world was current, but this driver's world is current when
        // PrepareVM runs, and that decides which host gets the VM.
        using var driver = new HeadlessDriver();
        HostSettings.MarkLoadedForTests();

        var lua = HostScriptSetup.PrepareVM(vm);

        Assert.Same(vm, lua!.lua);
        a.World.MakeCurrent();
        Assert.NotSame(vm, AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua);
        // The driver is declared last and so disposed first, with its own world current again.
        driver.World.MakeCurrent();
    }
}
