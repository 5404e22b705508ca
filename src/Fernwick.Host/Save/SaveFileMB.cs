using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// The owner of the save stores: one main store, checked every frame for automatic saving, and any
/// number of secondary stores found by name. Lives on its own scene object "SaveFile", which
/// survives scene changes, for the whole run; one per world, held by its <see cref="HostContext"/>.
/// It also owns the save lock, which stays one for the whole process because the save workers of
/// every world and the whole-file writes share it, and lists, moves and writes whole save files.
/// </summary>
[LuaBind]
public sealed partial class SaveFileMB : Behaviour
{
    public const string ObjectName = "SaveFile";

    /// <summary>How long the end of the run waits for save workers still writing.</summary>
    static readonly TimeSpan FinalWriteTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The lock of every save file write in the process: save workers, whole-file writes,
    /// recovery on load and image reads.</summary>
    [LuaHide]
    public static readonly object saveLock = new();

    /// <summary>The secondary stores, in creation order.</summary>
    public List<SaveFileManager> saveFileMgrs { get; } = new();

    /// <summary>The main store, or none.</summary>
    public SaveFileManager? saveFileMgrs_Main { get; private set; }

    /// <summary>Names (without ".sav") of the save files the last scan found.</summary>
    public List<string> localSaveNameList { get; } = new();

    /// <summary>The registry, created on first use on a scene object "SaveFile" that survives scene changes.</summary>
    public static SaveFileMB Instance
    {
        get
        {
            var context = HostContext.Current;
            if (Alive(context.SaveRegistry)) return context.SaveRegistry!;
            var holder = new SceneObject(ObjectName);
            DontDestroyOnLoad(holder);
            context.SaveRegistry = holder.AddComponent<SaveFileMB>();
            return context.SaveRegistry;
        }
    }

    /// <summary>The main store. Setting a store replaces the main store (the old one is not
    /// discarded); setting none discards it.</summary>
    public SaveFileManager? main
    {
        get => saveFileMgrs_Main;
        set
        {
            if (value is null)
            {
                saveFileMgrs_Main?.Discard();
                saveFileMgrs_Main = null;
                return;
            }
            saveFileMgrs_Main = value;
        }
    }

    /// <summary>Creates the main store for <paramref name="path"/>/<paramref name="saveName"/>.sav
    /// saving every <paramref name="autoTime"/> seconds; the scripts then call its Init.</summary>
    public SaveFileManager CreateMainMgr(string path, string saveName, float autoTime)
    {
        var store = new SaveFileManager().SetPath(path).SetSaveName(saveName);
        store.SetAutoTime(autoTime);
        saveFileMgrs_Main = store;
        return store;
    }

    public bool ExistMainMgr() => saveFileMgrs_Main is not null;

    public void DeleteMainMgr() => main = null;

    /// <summary>A new secondary store named <paramref name="name"/> (folder unset, file name "save").</summary>
    public SaveFileManager CreateMgr(string name)
    {
        var store = new SaveFileManager(name);
        saveFileMgrs.Add(store);
        return store;
    }

    public SaveFileManager? GetMgr(string name) => saveFileMgrs.Find(m => m.mgrName == name);

    public bool ExistMgr(string name) => GetMgr(name) is not null;

    public void DeleteMgr(string name)
    {
        var index = saveFileMgrs.FindIndex(m => m.mgrName == name);
        if (index < 0) return;
        var store = saveFileMgrs[index];
        saveFileMgrs.RemoveAt(index);
        store.Discard();
    }

    /// <summary>The file image of the first secondary store of that name; none when there is none
    /// (the main store is not searched).</summary>
    public byte[]? GetSaveData(string mgrName) => GetMgr(mgrName)?.GetSaveData();

    /// <summary>Makes the first secondary store named <paramref name="saveName"/> the main store
    /// (discarding the current one); nothing when there is none.</summary>
    public void MoveSaveDataToMain(string saveName)
    {
        var index = saveFileMgrs.FindIndex(m => m.mgrName == saveName);
        if (index < 0) return;
        var store = saveFileMgrs[index];
        saveFileMgrs_Main?.Discard();
        saveFileMgrs_Main = store;
        saveFileMgrs.RemoveAt(index);
    }

    protected override void Update()
    {
        saveFileMgrs_Main?.CheckAutoSave(Time.unscaledDeltaTime);
    }

    // A save asked for just before the end must not die with the process.
    protected override void OnApplicationQuit() => SaveFileManager.WaitForPendingWrites(FinalWriteTimeout);

    protected override void OnDestroy()
    {
        saveFileMgrs_Main?.Discard();
        saveFileMgrs_Main = null;
        foreach (var store in saveFileMgrs) store.Discard();
        saveFileMgrs.Clear();
        SaveFileDebugger.Unload();
        SaveFileManager.WaitForPendingWrites(FinalWriteTimeout);
        if (HostContext.CurrentOrNull is { } context && ReferenceEquals(context.SaveRegistry, this)) context.SaveRegistry = null;
    }
}
