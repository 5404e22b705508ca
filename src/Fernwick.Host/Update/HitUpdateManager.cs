namespace Fernwick.Host;

/// <summary>
/// The content update check and download run. Registered as "HitUpdateManager". For now it holds
/// the configurations and the file list and writes their local copies; the check and the download
/// run arrive with their subsystem.
/// </summary>
public partial class HitUpdateManager : Manager
{
    /// <summary>The configuration from the first update server that answered.</summary>
    public ModuleConfig? remoteModuleConfig;

    /// <summary>The configuration stored locally, if any.</summary>
    public ModuleConfig? localModuleConfig;

    /// <summary>The file list from the first content server that answered.</summary>
    public ModuleMD5File? remoteModuleMD5File;

    /// <summary>
    /// Writes the remote configuration back to the data folder's "ModuleConfig.txt"; nothing when no
    /// remote configuration has been read. A failed write is logged and the old file stays.
    /// </summary>
    public void WriteModuleConfig()
    {
        try { ManifestWriters.WriteModuleConfig(remoteModuleConfig, Util.DataPath); }
        catch (IOException e) { Util.LogError(e.ToString()); }
        catch (UnauthorizedAccessException e) { Util.LogError(e.ToString()); }
    }

    /// <summary>
    /// Rebuilds the data folder's "dependency.json" from the remote file list; nothing when no file
    /// list has been read. A failed write is logged and the old file stays.
    /// </summary>
    public void WriteDependencyJson()
    {
        if (remoteModuleMD5File is null) return;
        try { ManifestWriters.WriteDependencyJson(remoteModuleMD5File, Util.DataPath); }
        catch (IOException e) { Util.LogError(e.ToString()); }
        catch (UnauthorizedAccessException e) { Util.LogError(e.ToString()); }
    }
}
