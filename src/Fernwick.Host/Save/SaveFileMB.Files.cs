namespace Fernwick.Host;

public sealed partial class SaveFileMB
{
    string savePathValue = "";

    /// <summary>The save folder; setting it does not rescan.</summary>
    public string savePath
    {
        get => savePathValue;
        set => savePathValue = value ?? "";
    }

    /// <summary>Sets the save folder and lists its save files.</summary>
    public void SetSavePath(string path)
    {
        savePath = path;
        CheckLocakSaveDataName();
    }

    /// <summary><paramref name="path"/> + "/" + <paramref name="saveName"/> + ".sav".</summary>
    public string GetPath(string path, string saveName) => path + "/" + saveName + SaveFileManager.ExtName;

    /// <summary>Replaces the file <paramref name="path"/>/<paramref name="saveName"/>.sav with
    /// <paramref name="bytes"/> under the save lock, through its temporary file. Failures throw;
    /// the file is then as it was.</summary>
    public void WriteSaveData(byte[] bytes, string path, string saveName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var file = GetPath(path, saveName);
        lock (saveLock) SaveFileReplace.Write(file, file + "temp", bytes);
    }

    public bool ExistLocalSaveData(string saveName) => localSaveNameList.Contains(saveName);

    public List<string> GetLocalSaveNameList() => new(localSaveNameList);

    /// <summary>
    /// Lists the names of the "*.sav" files in the save folder and its subfolders, ".sav" removed.
    /// Temporary files ("*.savtemp") are not save files. A missing folder lists nothing.
    /// </summary>
    public void CheckLocakSaveDataName()
    {
        localSaveNameList.Clear();
        if (savePathValue.Length == 0 || !Directory.Exists(savePathValue)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(savePathValue, "*" + SaveFileManager.ExtName, SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                if (!name.EndsWith(SaveFileManager.ExtName, StringComparison.Ordinal)) continue;
                localSaveNameList.Add(name.Replace(SaveFileManager.ExtName, "", StringComparison.Ordinal));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"SaveFileMB: the save folder {savePathValue} cannot be listed: {e.Message}");
        }
    }

    /// <summary>
    /// Renames a save file in the save folder: its bytes replace <paramref name="newSaveName"/>.sav
    /// (through the temporary file, under the save lock), then the old file is deleted and the folder
    /// rescanned. A missing file throws <see cref="FileNotFoundException"/> and changes nothing.
    /// </summary>
    public void MoveSaveDataTo(string saveName, string newSaveName)
    {
        var from = GetPath(savePathValue, saveName);
        var to = GetPath(savePathValue, newSaveName);
        SaveEnvelope.RequireFile(from);
        var bytes = File.ReadAllBytes(from);
        // Moving a file onto itself would delete it after copying it over itself.
        if (!string.Equals(Path.GetFullPath(from), Path.GetFullPath(to), StringComparison.Ordinal))
        {
            lock (saveLock)
            {
                SaveFileReplace.Write(to, to + "temp", bytes);
                File.Delete(from);
            }
        }
        CheckLocakSaveDataName();
    }

    /// <summary>The save time of savePath/<paramref name="saveName"/>.sav in milliseconds since
    /// 1970-01-01 UTC; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public double GetSaveFileTime(string saveName) => SaveEnvelope.ReadFileTime(GetPath(savePathValue, saveName));
}
