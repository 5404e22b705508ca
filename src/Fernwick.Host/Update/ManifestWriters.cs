namespace Fernwick.Host;

/// <summary>
/// Writes the local copies of the manifests into the data folder. Each file is written to a
/// temporary name beside it and moved over the old one, so a failed write leaves the old copy whole.
/// </summary>
public static class ManifestWriters
{
    /// <summary>
    /// Rebuilds "dependency.json" in <paramref name="dataPath"/> from a file list: every listed file
    /// gets its entries, whether or not it was downloaded in this run.
    /// </summary>
    /// <exception cref="IOException">The file could not be written (the old one is left as it was).</exception>
    public static void WriteDependencyJson(ModuleMD5File fileList, string dataPath)
    {
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        Replace(Path.Combine(dataPath, ModuleDependency.FileName), ModuleDependency.FromFileList(fileList).ToJsonBytes());
    }

    /// <summary>
    /// Writes the remote configuration back as "ModuleConfig.txt" in <paramref name="dataPath"/>, all
    /// eight members; without a remote configuration nothing is written and the result is false.
    /// </summary>
    /// <exception cref="IOException">The file could not be written (the old one is left as it was).</exception>
    public static bool WriteModuleConfig(ModuleConfig? remoteModuleConfig, string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        if (remoteModuleConfig is null) return false;
        Replace(Path.Combine(dataPath, ModuleConfig.FileName), remoteModuleConfig.ToJsonBytes());
        return true;
    }

    static void Replace(string path, byte[] bytes)
    {
        try
        {
            FileUtil.ReplaceFile(path, bytes);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"Cannot write {path}: {e.Message}", e);
        }
    }
}
