using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// One save store: a named set of save tables kept in one ".sav" file. It reads the file once at
/// start and hands each stored table block to the table the scripts create for it, counts down to
/// automatic saves, builds the save text on the main thread and writes it on a background worker
/// (temporary file, flushed, renamed over the main file), and stops saving automatically when the
/// file could not be read, so an unreadable file is never overwritten behind the player's back.
/// </summary>
[LuaBind]
public sealed partial class SaveFileManager
{
    string? pathValue;
    string saveNameValue = "save";
    bool isError;

    public SaveFileManager() { }

    public SaveFileManager(string mgrName) => this.mgrName = mgrName;

    /// <summary>The name under which the registry finds a secondary store.</summary>
    public string mgrName { get; set; } = "";

    /// <summary>Set by <see cref="Init"/>; automatic saving runs only after it.</summary>
    public bool isInit { get; private set; }

    /// <summary>Seconds between automatic saves.</summary>
    public float autoTime { get; private set; } = 1;

    /// <summary>Seconds left until the next automatic save check.</summary>
    public float lastSaveTime { get; private set; }

    public bool isAutoSaveFile { get; set; } = true;

    /// <summary>The folder of the file, without a trailing "/"; setting it is <see cref="SetPath"/>.</summary>
    public string? path
    {
        get => pathValue;
        set => SetPath(value);
    }

    /// <summary>The file name without extension ("save" by default).</summary>
    public string saveName => saveNameValue;

    /// <summary><see cref="path"/> + "/" + <see cref="saveName"/> + ".sav"; none while no folder is set.</summary>
    public string? fullPath { get; private set; }

    /// <summary><see cref="fullPath"/> + "temp".</summary>
    public string? tempFullPath { get; private set; }

    /// <summary>The tables by name, in creation order.</summary>
    public Dictionary<string, SaveFileTable> saveFileTableDic { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Table blocks read from the file that no table has claimed yet.</summary>
    public Dictionary<string, SaveData_In> saveFileContent { get; } = new(StringComparer.Ordinal);

    public SaveFileManager SetPath(string? path)
    {
        pathValue = path;
        UpdatePaths();
        return this;
    }

    public SaveFileManager SetSaveName(string saveName)
    {
        ArgumentNullException.ThrowIfNull(saveName);
        saveNameValue = saveName;
        UpdatePaths();
        return this;
    }

    /// <summary>Sets the interval of automatic saving, in whole seconds.</summary>
    public void SetAutoTime(float time) => autoTime = (int)time;

    /// <summary>Starts the countdown and reads the file (or, when it is missing or damaged, a complete
    /// temporary file left by an interrupted save).</summary>
    public void Init()
    {
        lastSaveTime = autoTime;
        LoadFile();
        isInit = true;
    }

    /// <summary>True once the file could not be read or a table block did not parse; automatic
    /// saving has stopped for good in this store.</summary>
    public bool IsError() => isError;

    /// <summary>
    /// The table of that name, created when there is none (<paramref name="isCreate"/> tells which).
    /// A new table reads its stored block only when the scripts call its <see cref="SaveFileTable.Load"/>.
    /// </summary>
    public SaveFileTable CreateFile(string tableName, string[] colsName, string[] colsType, object?[]? defineColsValue,
        out bool isCreate, string? dirName = null)
    {
        Util.Log("SaveFileTable CreateFile " + tableName);
        if (saveFileTableDic.TryGetValue(tableName, out var existing))
        {
            isCreate = false;
            return existing;
        }
        var tablePath = pathValue + (string.IsNullOrEmpty(dirName) ? "" : dirName + "/") + tableName + ExtName;
        var table = new SaveFileTable(tableName, colsName, colsType, defineColsValue, tablePath) { saveFileMgr = this };
        saveFileTableDic.Add(tableName, table);
        isCreate = true;
        return table;
    }

    /// <summary>
    /// The same for scripts that pass a slot where the created flag goes, in the order
    /// (tableName, colsName, colsType, defineColsValue, isCreate, dirName): the slot's value is not
    /// read; the flag comes back as the second result.
    /// </summary>
    public SaveFileTable CreateFile(string tableName, string[] colsName, string[] colsType, object?[]? defineColsValue,
        object? isCreate, out bool created, string? dirName = null) =>
        CreateFile(tableName, colsName, colsType, defineColsValue, out created, dirName);

    /// <summary>Removes the table and any unclaimed stored block of that name: both are gone from the next save.</summary>
    public void DeleteFile(string tableName)
    {
        saveFileTableDic.Remove(tableName);
        saveFileContent.Remove(tableName);
    }

    public SaveFileTable GetFile(string fileName) =>
        saveFileTableDic.TryGetValue(fileName, out var table)
            ? table
            : throw new KeyNotFoundException($"The save store \"{mgrName}\" has no table \"{fileName}\".");

    public bool ExistFile(string fileName) => saveFileTableDic.ContainsKey(fileName);

    public List<string> GetAllFileName() => new(saveFileTableDic.Keys);

    /// <summary>Makes the next per-frame check save, if any table changed.</summary>
    public void ImmediatelyFrameSave() => lastSaveTime = 0;

    public bool ExistSave() => fullPath is not null && File.Exists(fullPath);

    /// <summary>Whether the file <paramref name="rid"/> + ".sav" exists in this store's folder.</summary>
    public bool ExistSave(string rid) => pathValue is not null && File.Exists(pathValue + "/" + rid + ExtName);

    /// <summary>The save time of this store's file in milliseconds since 1970-01-01 UTC (the current
    /// time when the file carries no readable stamp). A missing file throws <see cref="FileNotFoundException"/>.</summary>
    public double GetSaveFileTime() =>
        SaveEnvelope.ReadFileTime(fullPath ?? throw new FileNotFoundException("The save store has no folder set.", saveNameValue + ExtName));

    /// <summary>The save time of <see cref="path"/> + "/" + <paramref name="saveName"/> + ".sav" (see above).</summary>
    public double GetSaveFileTime(string saveName) =>
        SaveEnvelope.ReadFileTime(pathValue is not null
            ? pathValue + "/" + saveName + ExtName
            : throw new FileNotFoundException("The save store has no folder set.", saveName + ExtName));

    /// <summary>
    /// The bytes of this store's file: the image it wrote last in this run (after waiting for a save
    /// still being written), else the file on disk, else none (also when the save path is no regular
    /// file). Never half a file: workers write under the same lock.
    /// </summary>
    public byte[]? GetSaveData()
    {
        // A save handed to the worker a moment ago is what the caller asks for: without waiting, this
        // thread may take the lock first and answer with the previous image.
        var pending = saveTask;
        if (pending is { IsCompleted: false })
        {
            try { pending.Wait(); }
            catch (AggregateException) { }
        }
        lock (SaveFileMB.saveLock)
        {
            if (lastImage is not null) return (byte[])lastImage.Clone();
            if (fullPath is null || FileKind.Of(fullPath) != PathKind.Regular) return null;
            try { return File.ReadAllBytes(fullPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Util.LogError($"SaveFileManager: {fullPath} cannot be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>The per-frame check, for the main store: counts unscaled time down and saves when it
    /// runs out and a table changed. Nothing before <see cref="Init"/>, while switched off, or in error.</summary>
    internal void CheckAutoSave(float unscaledDeltaTime)
    {
        if (!isInit || !isAutoSaveFile) return;
        lastSaveTime -= unscaledDeltaTime;
        if (lastSaveTime > 0 || isError) return;
        lastSaveTime = autoTime;
        foreach (var table in saveFileTableDic.Values)
        {
            if (!table.IsUpdate()) continue;
            Save();
            return;
        }
    }

    /// <summary>The registry lets go of the store; a worker still running completes its write.</summary>
    internal void Discard() => saveTask = null;

    /// <summary>Hands the stored block of a table to it, once.</summary>
    internal bool TakeStoredBlock(string tableName, out SaveData_In block) =>
        saveFileContent.Remove(tableName, out block!);

    internal void OnTableLoadError(string tableName, Exception cause)
    {
        Util.LogError("读取存档出错 " + tableName);
        Util.LogWarning($"SaveFileManager: table \"{tableName}\" in {fullPath}: {cause.Message}");
        isError = true;
    }

    void UpdatePaths()
    {
        if (pathValue is null)
        {
            fullPath = tempFullPath = null;
            return;
        }
        fullPath = pathValue + "/" + saveNameValue + ExtName;
        tempFullPath = fullPath + "temp";
    }
}
