using System.Collections;
using Fernwick.Engine;
using Fernwick.Signing;

namespace Fernwick.Host;

// Signed content: each manifest is fetched with its signature file and used only when a trusted key
// signed its exact bytes; the last accepted signed content version and file list are kept in the data
// folder. With no trusted key every manifest is refused; only the explicit development switch
// "allowUnsignedContent" lets the update run unverified (and it says so once).
public partial class HitUpdateManager
{
    /// <summary>The publisher keys the update trusts; null reads the deployment settings' <c>ContentKeys</c> at first use.</summary>
    internal TrustedKeys? trustedKeys;

    /// <summary>Whether unsigned manifests are accepted; null reads the deployment settings' <c>AllowUnsignedContent</c> at first use.</summary>
    internal bool? allowUnsignedContent;

    bool warnedUnverified;

    // A file list that passed its signature check, waiting for the first-answer handler to keep it.
    (string text, byte[] bytes, byte[] signature)? signedFileList;

    TrustedKeys TrustedContentKeys => trustedKeys ??= HostContext.Current.Settings.ContentKeys;

    /// <summary>
    /// Whether manifests are checked against signatures: always, unless the development switch
    /// allows unsigned content (then false, with one warning). Checking with no trusted key refuses
    /// every manifest.
    /// </summary>
    bool VerifiesSignatures
    {
        get
        {
            if (!(allowUnsignedContent ??= HostContext.Current.Settings.AllowUnsignedContent)) return true;
            if (!warnedUnverified)
            {
                warnedUnverified = true;
                Util.LogWarning($"Unsigned content is allowed ({DeploymentSettings.AllowUnsignedContentKey}): downloaded content is not verified.");
            }
            return false;
        }
    }

    /// <summary>The request of a manifest's signature file, or null when there is nothing to check it with.</summary>
    WebRequest? SignatureRequest(string manifestUrl) =>
        VerifiesSignatures && TrustedContentKeys.Count > 0 ? Request(manifestUrl + SignatureFile.Extension) : null;

    /// <summary>Sends the signature request and waits for it; a body longer than a signature file may be is stopped.</summary>
    static IEnumerator FetchSignature(WebRequest request)
    {
        request.SendWebRequest();
        while (!request.isDone)
        {
            if (request.downloadedBytes > SignatureFile.MaxFileBytes) request.Abort();
            yield return null;
        }
    }

    /// <summary>
    /// Why the manifest may not be used: no signature could be fetched, or it is not a trusted key's
    /// signature over <paramref name="bytes"/>, or no key is trusted at all. Null when it may (or
    /// signatures are not checked).
    /// </summary>
    string? SignatureProblem(string fileName, byte[] bytes, WebRequest? signatureRequest, out byte[]? signature)
    {
        signature = null;
        if (!VerifiesSignatures) return null;
        if (signatureRequest is null)
            return $"{fileName} cannot be checked: no content signing key is trusted (\"{SettingsFile.ContentKeysKey}\" in {DeploymentSettings.FileName}; " +
                $"\"{DeploymentSettings.AllowUnsignedContentKey}\" accepts an unsigned development server)";
        if (signatureRequest.downloadedBytes > SignatureFile.MaxFileBytes)
            return $"{SignatureFile.NameFor(fileName)} is longer than the {SignatureFile.MaxFileBytes} bytes a signature file may have";
        if (signatureRequest.result == WebRequestResult.Success) signature = signatureRequest.downloadHandler?.data ?? [];
        else if (signatureRequest.responseCode is not (404 or 410))
            return $"{SignatureFile.NameFor(fileName)} could not be fetched ({signatureRequest.error ?? signatureRequest.result.ToString()})";
        return ContentSignature.Verify(bytes, signature, TrustedContentKeys, fileName).Problem;
    }

    /// <summary>Why a signed configuration may not be used: it is older than the last one accepted. Null when it may.</summary>
    static string? OlderContentVersion(ModuleConfig config) =>
        ContentVersionRule.Check(SignedContentRecord.LastVersion(Util.DataPath), config);

    /// <summary>Keeps the accepted configuration's content version (when signatures are checked).</summary>
    void KeepContentVersion(ModuleConfig? config)
    {
        if (config is null || !VerifiesSignatures) return;
        try { SignedContentRecord.RecordVersion(Util.DataPath, config.resVersion); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.LogError("The accepted content version is not kept: " + e.Message); }
    }

    /// <summary>Adds the script bundles that differ from <paramref name="list"/> to <paramref name="outdated"/>, in list order.</summary>
    static void MarkChangedScriptBundles(List<string> outdated, ModuleMD5File list)
    {
        var changed = ChangedScriptBundles(list);
        if (changed.Count == 0) return;
        var marked = new HashSet<string>(outdated, StringComparer.Ordinal);
        changed.RemoveAll(marked.Contains);
        if (changed.Count == 0) return;
        marked.UnionWith(changed);
        var ordered = list.moduleDatas.Keys.Where(marked.Contains).ToList();
        outdated.Clear();
        outdated.AddRange(ordered);
    }

    /// <summary>Keeps the accepted file list (when it was signed) for the check of the script bundles at start.</summary>
    void KeepSignedFileList(string text)
    {
        if (signedFileList is not { } signed || !ReferenceEquals(signed.text, text)) return;
        signedFileList = null;
        try { SignedContentRecord.RecordFileList(Util.DataPath, signed.bytes, signed.signature); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.LogError("The accepted file list is not kept: " + e.Message); }
    }

    /// <summary>Whether a key names a script bundle ("base/luacore.unity3d", ".../lua_*.unity3d"): those run as code.</summary>
    public static bool IsScriptBundle(string key)
    {
        var name = key[(key.LastIndexOf('/') + 1)..];
        return name.StartsWith("lua", StringComparison.OrdinalIgnoreCase) && name.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The script bundles in the data folder that do not match <paramref name="list"/> (size, MD5 and,
    /// when listed, SHA-256), each logged. A bundle that is not there is left to the comparison.
    /// </summary>
    static List<string> ChangedScriptBundles(ModuleMD5File list)
    {
        var changed = new List<string>();
        foreach (var (key, entry) in list.moduleDatas)
        {
            if (!IsScriptBundle(key) || KeyProblem(key) is not null || entry is null) continue;
            var path = Util.DataPath + key;
            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                if (info.Length > MaxContentFileBytes) { changed.Add(key); continue; }
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                changed.Add(key);
                continue;
            }
            if (ContentFileHash.Check(entry, bytes) is { } problem)
            {
                Util.LogWarning($"The script bundle {problem}: it is fetched again.");
                changed.Add(key);
            }
        }
        return changed;
    }

    /// <summary>
    /// At start, when the content version needs no update: whether a downloaded script bundle no longer
    /// matches the last accepted signed file list (or there is none to check against), so the files
    /// must be compared and the bundle fetched again before the scripts load.
    /// </summary>
    bool ScriptBundlesNeedChecking()
    {
        if (!VerifiesSignatures) return false;
        var accepted = SignedContentRecord.AcceptedFileList(Util.DataPath, TrustedContentKeys, out var problem);
        if (accepted is null)
        {
            Util.LogWarning($"The script bundles cannot be checked ({problem}): the files are compared with the server's list.");
            return true;
        }
        return ChangedScriptBundles(accepted).Count > 0;
    }
}
