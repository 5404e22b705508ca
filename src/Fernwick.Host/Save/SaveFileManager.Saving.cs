using System.Diagnostics;
using System.Globalization;
using Fernwick.Scripting;

namespace Fernwick.Host;

public sealed partial class SaveFileManager
{
    const string LogTag = " SaveFile_S ";
    const string SeparatorLine = tableSplit + "\n";

    readonly List<string> saveParts = new();

    // What this store wrote last, read by GetSaveData; guarded by the save lock.
    byte[]? lastImage;

    /// <summary>The most recent save worker, or none.</summary>
    [LuaHide]
    public Task? saveTask { get; private set; }

    /// <summary>
    /// Writes now, whether or not anything changed and also in the error state: builds the save text
    /// here and hands it to a worker. Waits first while the previous worker of this store still runs.
    /// </summary>
    public void Save()
    {
        var main = fullPath;
        var temp = tempFullPath;
        if (main is null || temp is null)
        {
            Util.LogError($"SaveFileManager: the store \"{mgrName}\" has no folder set; nothing is saved.");
            return;
        }
        Stopwatch? watch = null;
        if (GameDebugger.IsLogEnabled)
        {
            watch = Stopwatch.StartNew();
            GameDebugger.WriteLogNoStackTrace(LogTag + "Save Start");
        }
        var text = BuildSaveParts();
        HandOff(text, main, temp);
        if (watch is not null)
            GameDebugger.WriteLogNoStackTrace(string.Format(CultureInfo.InvariantCulture, " > SaveFile_S > Save End 耗时:{0}ms", watch.ElapsedMilliseconds));
    }

    /// <summary>
    /// The save text: a block per created table (skipping, with an error line, a table whose stored
    /// block it never read: that block is written back instead), then every unclaimed stored block
    /// unchanged, then the closing separator.
    /// </summary>
    internal string BuildSaveText() => string.Concat(BuildSaveParts());

    /// <summary>
    /// The save text as the pieces it is made of, mostly cached block texts: the worker encodes them
    /// one after the other, so the main thread never copies the whole text.
    /// </summary>
    internal string[] BuildSaveParts()
    {
        var parts = saveParts;
        parts.Clear();
        foreach (var (name, table) in saveFileTableDic)
        {
            if (saveFileContent.ContainsKey(name))
            {
                Util.LogError(" 严重错误 尝试写入未读取的数据" + name);
                continue;
            }
            parts.Add(SeparatorLine);
            parts.Add(table.Save());
            parts.Add("\n");
        }
        foreach (var (name, block) in saveFileContent)
        {
            parts.Add(SeparatorLine);
            parts.Add(name);
            parts.Add("\n");
            parts.Add(block.str);
            parts.Add("\n");
        }
        parts.Add(SeparatorLine);
        var text = parts.ToArray();
        parts.Clear();
        return text;
    }

    /// <summary>Every cached text of every table is rebuilt at the next save.</summary>
    internal void ForgetCachedText()
    {
        foreach (var table in saveFileTableDic.Values) table.ForgetCachedText();
    }

    void HandOff(string[] text, string main, string temp)
    {
        var previous = saveTask;
        if (previous is { IsCompleted: false }) previous.Wait();
        // The worker runs no world: it is handed the save state of the world that saves.
        var saves = SaveState.Current;
        // A thread of its own, not the shared pool: a pool kept busy by other work can start a
        // queued save seconds late, and the end-of-run wait would then give up before it wrote.
        var task = Task.Factory.StartNew(() => WriteFile(text, main, temp, saves), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        saveTask = task;
        saves.AddPendingWrite(task);
    }

    /// <summary>The worker: stamps, compresses and writes the file under the process-wide save lock.
    /// A failure ends the worker with an error line; the main file is then as it was.</summary>
    void WriteFile(string[] text, string main, string temp, SaveState saves)
    {
        lock (SaveFileMB.saveLock)
        {
            try
            {
                var image = SaveEnvelope.Build(Util.GetTimeStamp(), text);
                lastImage = null;
                saves.lastImage = null;
                SaveFileReplace.Write(main, temp, image);
                lastImage = image;
                saves.lastImage = image;
            }
            catch (Exception e)
            {
                Util.LogError($"SaveFileManager: writing {main} failed, the file is as it was: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for every save worker of the calling
    /// thread's world that is still writing. True when all finished.</summary>
    internal static bool WaitForPendingWrites(TimeSpan timeout) => SaveState.Current.WaitForPendingWrites(timeout);
}
