/*
 * Tests the registry that holds the main store and a list of further stores, and that works on
 * whole save files by name. The registry belongs to the world of a HeadlessDriver, so each test
 * creates a driver before it asks for SaveFileMB.Instance. Frames run by the driver lead to the
 * automatic save of the main store, and disposing the driver ends the registry. Writes run on a
 * worker, so tests wait for them before they look at a file that should be there, except where the
 * waiting itself is under test.
 */
using Fernwick.Engine;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

public class SaveRegistryTests
{
    /// <summary>
    /// Turns seconds into a number of frames: n seconds are n / Frame steps of the driver.
    /// </summary>
    const float Frame = HeadlessDriver.DefaultFrameTime;

    [Fact]
    public void The_registry_lives_on_one_object_that_survives_scene_loads()
    {
        using (var driver = new HeadlessDriver())
        {
            var registry = SaveFileMB.Instance;
            Assert.Equal(SaveFileMB.ObjectName, registry.sceneObject.name);
            driver.World.LoadScene("Next");
            driver.Step();
            Assert.Same(registry, SaveFileMB.Instance);
            Assert.True(registry.IsAlive);
        }
        using (new HeadlessDriver())
            Assert.True(SaveFileMB.Instance.IsAlive); // a new world gets a new registry
    }

    /// <summary>
    /// With timeScale at 0.25, scaled time would reach only half a second in these frames, so a
    /// save at 2 seconds shows that unscaled time is counted. The run stops one frame short of the
    /// interval, and the single Step after it must trigger the save. The table has no rows, yet
    /// being new is enough to have it written.
    /// </summary>
    [Fact]
    public void The_first_automatic_save_of_a_fresh_install_follows_autoTime_in_unscaled_time()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        Time.timeScale = 0.25f;
        var store = SaveFileMB.Instance.CreateMainMgr(files.Path, "save", 2);
        store.Init();
        Create(store, "T", ["n"], [N]);

        driver.RunFrames((int)(2 / Frame) - 1);
        Assert.False(store.ExistSave());
        driver.Step();
        SaveTestFiles.WaitForWrite(store);
        Assert.Equal("------\nT\n1\nn\n\n------\n", SaveTestFiles.TextOf(files.MainFile()));
    }

    /// <summary>
    /// All three stores hold a new table and so have something to save, and the frames cover three
    /// times the interval of 1. The second CreateMainMgr call takes the place of the first store,
    /// which is then no longer checked even though it was set up in the same way.
    /// </summary>
    [Fact]
    public void Only_the_main_store_is_checked_every_frame()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        var registry = SaveFileMB.Instance;
        var first = registry.CreateMainMgr(files.Path, "first", 1);
        first.Init();
        var second = registry.CreateMainMgr(files.Path, "second", 1);
        second.Init();
        var secondary = registry.CreateMgr("side").SetPath(files.Path).SetSaveName("side");
        secondary.Init();
        foreach (var store in new[] { first, second, secondary }) Create(store, "T", ["n"], [N]);
        Assert.Same(second, registry.main);

        driver.RunFrames((int)(3 / Frame));
        SaveTestFiles.WaitForWrite(second);
        Assert.True(second.ExistSave());
        Assert.False(first.ExistSave());
        Assert.False(secondary.ExistSave());
    }

    [Fact]
    public void Stores_are_found_replaced_and_dropped_by_name()
    {
        using var driver = new HeadlessDriver();
        var registry = SaveFileMB.Instance;
        Assert.False(registry.ExistMainMgr());
        var main = registry.CreateMainMgr("/nowhere", "main", 1);
        var a = registry.CreateMgr("a");
        var a2 = registry.CreateMgr("a");
        var b = registry.CreateMgr("b");
        // The name a store is registered under is separate from its file name, which stays "save"
        // until SetSaveName changes it.
        Assert.Equal("save", a.saveName);
        // Two stores may share a name; a lookup returns the one created first.
        Assert.Same(a, registry.GetMgr("a"));
        Assert.True(registry.ExistMgr("b"));
        Assert.Null(registry.GetMgr("main"));
        Assert.Null(registry.GetSaveData("main")); // the main store is not searched

        registry.MoveSaveDataToMain("missing");
        Assert.Same(main, registry.main);
        registry.MoveSaveDataToMain("a");
        Assert.Same(a, registry.main);
        // The store that became main has left the list, the second "a" stays in it, and the former
        // main store is not added to it.
        Assert.Equal([a2, b], registry.saveFileMgrs);

        registry.DeleteMgr("a");
        registry.DeleteMgr("missing");
        Assert.Equal([b], registry.saveFileMgrs);
        registry.main = b;
        Assert.Same(b, registry.main);
        registry.DeleteMainMgr();
        Assert.False(registry.ExistMainMgr());
        Assert.Null(registry.main);
    }

    [Fact]
    public void Each_store_hands_over_the_image_of_its_own_file()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        var registry = SaveFileMB.Instance;
        var main = registry.CreateMainMgr(files.Path, "main", 1);
        main.Init();
        var side = registry.CreateMgr("side").SetPath(files.Path).SetSaveName("side");
        side.Init();
        Add(Create(main, "M", ["n"], [N]), 1);
        Add(Create(side, "S", ["n"], [N]), 2);
        SaveTestFiles.SaveNow(main);
        SaveTestFiles.SaveNow(side);
        Assert.Equal(File.ReadAllBytes(files.MainFile("main")), main.GetSaveData());
        Assert.Equal(File.ReadAllBytes(files.MainFile("side")), registry.GetSaveData("side"));
    }

    /// <summary>
    /// The scan goes into subfolders, which is how c is found, and takes only names that end in
    /// .sav, so a.savtemp yields neither a second entry nor "atemp". Names are sorted before the
    /// comparison so that the test does not depend on the order of the scan.
    /// </summary>
    [Fact]
    public void The_rescan_lists_save_files_only()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        foreach (var name in new[] { "a.sav", "b.sav", "a.savtemp", "notes.txt" }) File.WriteAllText(files.File(name), "x");
        Directory.CreateDirectory(files.File("old"));
        File.WriteAllText(files.File("old", "c.sav"), "x");
        var registry = SaveFileMB.Instance;
        registry.SetSavePath(files.Path);
        Assert.Equal(["a", "b", "c"], registry.GetLocalSaveNameList().Order());
        Assert.True(registry.ExistLocalSaveData("a"));
        Assert.False(registry.ExistLocalSaveData("atemp"));

        registry.GetLocalSaveNameList().Clear();
        // Clearing the returned list leaves the registry's own at 3 entries, so callers may change
        // what they are given.
        Assert.Equal(3, registry.localSaveNameList.Count);
        registry.savePath = files.File("missing");
        Assert.Equal(3, registry.localSaveNameList.Count); // setting the folder does not rescan
        registry.CheckLocakSaveDataName();
        Assert.Empty(registry.localSaveNameList);
    }

    /// <summary>
    /// Each write or move replaces the whole target: b goes from 4, 5 to 6 and then to the bytes of
    /// a. A move onto the same name must not lose the file, and a move from a missing source must
    /// throw before the target is touched.
    /// </summary>
    [Fact]
    public void Whole_files_are_written_and_moved_through_their_temporary_file()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        var registry = SaveFileMB.Instance;
        registry.SetSavePath(files.Path);
        Assert.Equal(files.Path + "/a.sav", registry.GetPath(files.Path, "a"));

        registry.WriteSaveData([1, 2, 3], files.Path, "a");
        registry.WriteSaveData([4, 5], files.Path, "b");
        registry.WriteSaveData([6], files.Path, "b");
        Assert.Equal([6], File.ReadAllBytes(files.MainFile("b")));
        Assert.False(File.Exists(files.TempFile("b")));

        registry.MoveSaveDataTo("a", "b");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(files.MainFile("b")));
        Assert.False(File.Exists(files.MainFile("a")) || File.Exists(files.TempFile("b")));
        Assert.Equal(["b"], registry.GetLocalSaveNameList());

        registry.MoveSaveDataTo("b", "b");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(files.MainFile("b")));
        Assert.Throws<FileNotFoundException>(() => registry.MoveSaveDataTo("a", "b"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(files.MainFile("b")));
        Assert.Throws<FileNotFoundException>(() => registry.GetSaveFileTime("a"));
    }

    /// <summary>
    /// The driver is disposed by hand because its end is the step under test. The file is checked
    /// straight after Dispose with no other wait, so the test passes only if Dispose itself waited
    /// for the write.
    /// </summary>
    [Fact]
    public void The_end_of_the_run_waits_for_a_save_still_being_written()
    {
        using var files = new SaveTestFiles();
        var driver = new HeadlessDriver();
        var store = SaveFileMB.Instance.CreateMainMgr(files.Path, "last", 1);
        store.Init();
        Add(Create(store, "T", ["n"], [N]), 1);

        // Another writer holds the save lock for a while, so the worker is still waiting when the
        // registry ends with its world.
        using var held = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            // The lock must be held by another thread, and held is set only once it is taken;
            // without that signal, Save could finish before the lock is in the way.
            lock (SaveFileMB.saveLock)
            {
                held.Set();
                Thread.Sleep(300);
            }
        });
        holder.Start();
        held.Wait();
        store.Save();
        driver.Dispose();
        Assert.True(File.Exists(files.MainFile("last")));
        holder.Join();
    }

    [Fact]
    public void The_file_time_through_the_registry()
    {
        using var files = new SaveTestFiles();
        using var driver = new HeadlessDriver();
        files.WriteSave(files.MainFile("p1"), "------\n", "1650000000000");
        var registry = SaveFileMB.Instance;
        // Setting savePath is enough here, as the time is read by name without a rescan first.
        registry.savePath = files.Path;
        Assert.Equal(1650000000000, registry.GetSaveFileTime("p1"));
    }
}
