namespace Fernwick.Engine;

/// <summary>
/// Persisted key-value preferences (strings, ints, floats) of one world, kept in "preferences.json"
/// in its data folder. The file is read on first use (or when the folder is set) and written on
/// <see cref="Save"/> and when the application quits, always to a temporary file that is then moved
/// over the old one. A file that cannot be understood is moved aside to "preferences.json.corrupt"
/// with a logged error, and the store starts empty. Reading a key as another type than it was stored
/// with gives the default.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string CorruptSuffix = ".corrupt";
    const string TemporarySuffix = ".tmp";

    readonly object gate = new();
    Dictionary<string, object> values = new(StringComparer.Ordinal);
    string folder;
    bool loaded;
    bool dirty;

    public PreferenceStore(string folder) => this.folder = EngineFolders.Normalize(folder, "preferences folder");

    public string Folder
    {
        get { lock (gate) return folder; }
    }

    public string FilePath => Folder + "/" + FileName;

    /// <summary>True when there are changes not yet written.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) { EnsureLoaded(); return values.Keys.ToArray(); } }
    }

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public void SetString(string key, string? value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { EnsureLoaded(); return values.ContainsKey(key); }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the changes, if any. Never throws: a failure is logged, the changes stay in memory
    /// and the next save tries again. True when the file is up to date.</summary>
    public bool Save()
    {
        lock (gate) return SaveLocked();
    }

    /// <summary>Moves to another data folder: unsaved changes are written to the old one first, then
    /// the preferences of the new folder are read.</summary>
    public void ChangeFolder(string newFolder)
    {
        var normalized = EngineFolders.Normalize(newFolder, "preferences folder");
        lock (gate)
        {
            if (normalized == folder) return;
            if (dirty) SaveLocked();
            folder = normalized;
            values = new Dictionary<string, object>(StringComparer.Ordinal);
            loaded = false;
            dirty = false;
            EnsureLoaded();
        }
    }

    T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var path = folder + "/" + FileName;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the preferences file \"{path}\": {e.Message}. Starting with empty preferences.");
            return;
        }

        try
        {
            values = PreferenceFile.Read(bytes);
        }
        catch (FormatException e)
        {
            MoveAside(path, e.Message);
        }
    }

    static void MoveAside(string path, string reason)
    {
        var aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"The preferences file \"{path}\" is corrupt: {reason}. Moved it to \"{aside}\" and started with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences file \"{path}\" is corrupt: {reason}. It could not be moved aside ({e.Message}); starting with empty preferences.");
        }
    }

    bool SaveLocked()
    {
        if (!dirty) return true;
        var path = folder + "/" + FileName;
        var temporary = path + TemporarySuffix;
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = PreferenceFile.Write(values);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save the preferences to \"{path}\": {e.Message}");
            try { File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }
}
