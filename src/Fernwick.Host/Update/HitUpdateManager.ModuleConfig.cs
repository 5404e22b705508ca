using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

// The module configuration: every update server asked at once, the first answer taken; and the
// application-update prompt.
public partial class HitUpdateManager
{
    /// <summary>Called once the configuration is in; cleared when called.</summary>
    public Action? checkModuleConfig_Action;

    /// <summary>First-answer hook for the configuration (base URL, text); cleared after its first use.</summary>
    public Action<string, string>? LoadRemoteModuleConfigComplete;

    /// <summary>Configuration requests not yet failed.</summary>
    public int checkModuleConfigCount;

    /// <summary>Keeps <paramref name="action"/> and asks every update server for the configuration.</summary>
    public void CheckModuleConfig(Action? action)
    {
        checkModuleConfig_Action = action;
        LoadRemoteModuleConfig();
    }

    /// <summary>
    /// Asks every base URL of <c>AppConst.WebUrl</c> for "ModuleConfig.txt" side by side. The first
    /// usable answer is taken; when every request has failed (or there is no base URL), the loading
    /// bar stops and the failure prompt's retry asks them all again.
    /// </summary>
    public void LoadRemoteModuleConfig()
    {
        var bases = AppConst.WebUrl.ToArray();
        var round = ++moduleConfigRound;
        checkModuleConfigCount = bases.Length;
        LoadRemoteModuleConfigComplete = OnRemoteModuleConfig;
        if (bases.Length == 0)
        {
            AllModuleConfigRequestsFailed();
            return;
        }
        foreach (var b in bases) StartRoutine(LoadModuleConfigFrom(b, round));
    }

    // Requests of an earlier round (still running when the retry asked again) neither count nor answer.
    int moduleConfigRound;

    IEnumerator LoadModuleConfigFrom(string baseUrl, int round)
    {
        var url = Util.GetWebResUrl(baseUrl) + ModuleConfig.FileName;
        using var request = Request(url);
        yield return request.SendWebRequest();
        if (round != moduleConfigRound) yield break;
        if (!Succeeded(request, ModuleConfig.FileName, out var bytes, out var why))
        {
            ModuleConfigRequestFailed(url, why);
            yield break;
        }
        using var signatureRequest = SignatureRequest(url);
        if (signatureRequest is not null)
        {
            yield return FetchSignature(signatureRequest);
            if (round != moduleConfigRound) yield break;
        }
        if (SignatureProblem(ModuleConfig.FileName, bytes, signatureRequest, out _) is { } refused)
        {
            ModuleConfigRequestFailed(url, refused);
            yield break;
        }
        var text = ManifestText(bytes);
        try
        {
            // An answer that is not a configuration counts as a failed request.
            parsedModuleConfig = (text, ModuleConfig.Parse(text, url));
        }
        catch (InvalidDataException e)
        {
            ModuleConfigRequestFailed(url, e.Message);
            yield break;
        }
        if (VerifiesSignatures && OlderContentVersion(parsedModuleConfig.Value.config) is { } replayed)
        {
            ModuleConfigRequestFailed(url, replayed);
            yield break;
        }
        Util.Log(" 下载 ModuleConfig 完成 " + url);
        var hook = LoadRemoteModuleConfigComplete;
        if (hook is null) yield break;
        LoadRemoteModuleConfigComplete = null;
        hook(baseUrl, text);
    }

    // The last configuration a request parsed, so the handler need not parse the same text again.
    (string text, ModuleConfig config)? parsedModuleConfig;

    void ModuleConfigRequestFailed(string url, string? why)
    {
        Util.LogError("下载配置文件失败" + url + Reason(why));
        checkModuleConfigCount--;
        // Once one server has answered, the failures of the others change nothing.
        if (checkModuleConfigCount == 0 && LoadRemoteModuleConfigComplete is not null) AllModuleConfigRequestsFailed();
    }

    void AllModuleConfigRequestsFailed()
    {
        Util.LogError("下载配置文件全部失败");
        Loading.Instance.SetStop();
        prompts.ShowFailTip(LoadRemoteModuleConfig);
    }

    void OnRemoteModuleConfig(string baseUrl, string text)
    {
        remoteModuleConfigValidResUrl = baseUrl;
        if (parsedModuleConfig is { } parsed && ReferenceEquals(parsed.text, text)) remoteModuleConfig = parsed.config;
        else
        {
            try { remoteModuleConfig = ModuleConfig.Parse(text, baseUrl); }
            catch (InvalidDataException e)
            {
                Util.LogError(e.Message);
                return;
            }
        }
        parsedModuleConfig = null;
        KeepContentVersion(remoteModuleConfig);
        Util.Log("第一个下载 ModuleConfig 完成 " + baseUrl);
        localModuleConfig = ReadLocalModuleConfig();
        var action = checkModuleConfig_Action;
        checkModuleConfig_Action = null;
        action?.Invoke();
    }

    /// <summary>The data folder's configuration; none when the file is missing, and none (with an error
    /// logged) when it cannot be read, so the content check runs as on a first start.</summary>
    static ModuleConfig? ReadLocalModuleConfig()
    {
        var path = Util.DataPath + ModuleConfig.FileName;
        try
        {
            if (!File.Exists(path)) return null;
            return ModuleConfig.Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Util.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Fetches the notes of the new build and shows the application-update prompt with them (empty
    /// notes when they cannot be fetched). Its confirm button opens the store page on a phone, then
    /// quits the application.
    /// </summary>
    public void TipUpdate()
    {
        if (remoteModuleConfig is null)
        {
            Util.LogError("HitUpdateManager.TipUpdate: no remote configuration has been read.");
            return;
        }
        StartRoutine(TipUpdateRoutine(remoteModuleConfig));
    }

    IEnumerator TipUpdateRoutine(ModuleConfig remote)
    {
        var url = Util.GetWebResUrl(Util.GetWebResUrl(remoteModuleConfigValidResUrl), remote.appVersion) + ServerLayout.UpdateLogFileName;
        var notes = "";
        using (var request = Request(url))
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success) notes = request.downloadHandler?.text ?? "";
        }
        prompts.ShowUpdateAppTip(notes, AppConst.AppVersion, remote.appVersion, () => LeaveForNewBuild(remote));
    }

    static void LeaveForNewBuild(ModuleConfig remote)
    {
        if (Application.isMobilePlatform)
        {
            var store = Application.platform switch
            {
                RuntimePlatform.Android => remote.androidUrl,
                RuntimePlatform.IPhonePlayer => remote.iOSUrl,
                _ => "",
            };
            if (!string.IsNullOrEmpty(store)) Application.OpenURL(store);
        }
        Application.Quit();
    }

    WebRequest Request(string url)
    {
        var request = WebRequest.Get(url);
        request.stallTimeout = requestStallSeconds;
        return request;
    }

    /// <summary>Whether a manifest request succeeded and its bytes pass the signature check.</summary>
    bool Succeeded(WebRequest request, string fileName, out byte[] bytes, out string? why)
    {
        bytes = request.downloadHandler?.data ?? [];
        if (request.result != WebRequestResult.Success)
        {
            why = request.error ?? request.result.ToString();
            return false;
        }
        if (bytes.Length > MaxManifestBytes)
        {
            why = $"the answer has {bytes.Length} bytes, more than the {MaxManifestBytes} a manifest may have";
            return false;
        }
        if (!manifestVerifier.Verify(fileName, bytes, null))
        {
            why = "its signature was refused";
            return false;
        }
        why = null;
        return true;
    }

    /// <summary>Largest "ModuleConfig.txt" or "file.json" the update reads.</summary>
    public const int MaxManifestBytes = 64 << 20;

    static string ManifestText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    static string Reason(string? why) => string.IsNullOrEmpty(why) ? "" : " (" + why + ")";
}
