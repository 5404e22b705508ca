using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The content update check and download run. Registered as "HitUpdateManager". At every start it
/// asks every update server for the module configuration (first answer wins), stops at the
/// application-update prompt when a newer build exists, asks every content server for the file list
/// (first answer wins), compares the listed files with the local copies by MD5, downloads the
/// differing ones one at a time while it drives the loading bar, and on any failure stops and offers
/// a retry through the failure prompt. When publisher keys are trusted, both manifests must carry a
/// trusted signature; every downloaded file is checked against its listed size, MD5 and SHA-256 and
/// moved into place only when it matches.
/// </summary>
public partial class HitUpdateManager : Manager
{
    /// <summary>Preference key of the application version whose built-in content was last copied.</summary>
    public const string AppVersionEvent = "HitUpdateManager__AppVersionEvent";

    /// <summary>The start-up UI module; an update that replaces it rebuilds the start-up UI.</summary>
    public const string APKInModuleName = "apk/apkin.unity3d";

    /// <summary>The configuration from the first update server that answered.</summary>
    public ModuleConfig? remoteModuleConfig;

    /// <summary>The configuration stored locally, if any.</summary>
    public ModuleConfig? localModuleConfig;

    /// <summary>The file list from the first content server that answered.</summary>
    public ModuleMD5File? remoteModuleMD5File;

    /// <summary>The update server that answered the configuration.</summary>
    public string remoteModuleConfigValidResUrl = "";

    /// <summary>The content server that answered the file list.</summary>
    public string remoteValidResUrl = "";

    // The two seams are internal so that scripts, which see the manager's public members, can never
    // swap the verifier (or the prompts) of the content they arrive in.

    /// <summary>Prompts the manager shows; the start-up UI's by default.</summary>
    internal IUpdatePrompts prompts = AlertUpdatePrompts.Instance;

    /// <summary>Judges "ModuleConfig.txt" and "file.json" as received; accepts every one by default.</summary>
    internal IManifestVerifier manifestVerifier = AcceptingManifestVerifier.Instance;

    /// <summary>Seconds a request may go without data before it fails (the engine's own stall limit).</summary>
    internal int requestStallSeconds = WebRequest.DefaultStallTimeout;

    string m_RemoteResUrl = "";

    /// <summary>
    /// The download base of the content files: the content server that answered the file list, its
    /// platform and application folder and the remote content version, ending in "/". Fixed at first use.
    /// </summary>
    public string remoteResUrl
    {
        get
        {
            if (m_RemoteResUrl.Length == 0 && remoteModuleConfig is not null && remoteValidResUrl.Length > 0)
                m_RemoteResUrl = ContentRootUrl(remoteValidResUrl, remoteModuleConfig.resVersion);
            return m_RemoteResUrl;
        }
    }

    /// <summary>The number of the local content version, or 10000 when there is no local configuration
    /// (or its version is not a version).</summary>
    public int GetLocalVersion()
    {
        if (localModuleConfig is null) return NoLocalVersion;
        return TryVersionNumber(localModuleConfig.resVersion, out var number) ? number : NoLocalVersion;
    }

    /// <summary>True when the remote configuration names an application build newer than this one.</summary>
    public bool CheckAppUpdate() =>
        remoteModuleConfig is not null
        && TryVersionNumber(remoteModuleConfig.appVersion, out var remote)
        && AppConst.AppConfigNumber < remote;

    /// <summary>
    /// Whether the files must be compared: with no local configuration, when the local content version
    /// is below the remote one, or when the remote update mode forces it.
    /// </summary>
    public bool CheckUpdate_ModuleConfig()
    {
        if (localModuleConfig is null) return true;
        if (remoteModuleConfig is null) return false;
        var local = GetLocalVersion();
        if (TryVersionNumber(remoteModuleConfig.resVersion, out var remote) && local < remote) return true;
        return remoteModuleConfig.updateMode == (int)UpdateModeType.Force || ScriptBundlesNeedChecking();
    }

    /// <inheritdoc cref="CheckUpdate_ModuleConfig"/>
    public bool CheckUpdate() => CheckUpdate_ModuleConfig();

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

    const int NoLocalVersion = 10000;

    /// <summary>A server's folder for this build and the given content version, ending in "/".</summary>
    static string ContentRootUrl(string server, string resVersion) => Util.GetWebResUrl(server) + resVersion + "/";

    static bool TryVersionNumber(string? version, out int number)
    {
        try
        {
            number = VersionNumber.Parse(version);
            return true;
        }
        catch (FormatException e)
        {
            Util.LogError(e.Message);
            number = 0;
            return false;
        }
    }
}
