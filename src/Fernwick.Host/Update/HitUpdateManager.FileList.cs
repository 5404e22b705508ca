using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Host;

// The file list: every content server asked at once, the first usable answer taken; and the
// comparison of the listed files with the local copies.
public partial class HitUpdateManager
{
    /// <summary>File-list requests not yet failed.</summary>
    public int checkCDNCount;

    /// <summary>First-answer hook for the file list (content server, text); cleared after its first use.</summary>
    public Action<string, string>? CheckCDNDownloadComplete;

    /// <summary>Called once the file list is in; cleared when called.</summary>
    public Action? CheckCDNDownloadEndAction;

    /// <summary>Whether the download list includes the start-up UI module "apk/apkin.unity3d".</summary>
    public bool updateHaveAPKInModule;

    // The last file list a request parsed, so the handler need not parse the same text again.
    (string text, ModuleMD5File list)? parsedFileList;

    /// <summary>
    /// Asks every content server of the remote configuration for "file.json" side by side;
    /// <paramref name="action"/> is called once the first usable answer is in. When every request has
    /// failed, the loading bar stops and the failure prompt's retry asks them all again.
    /// </summary>
    public void CheckCDNDownload(Action? action)
    {
        CheckCDNDownloadEndAction = action;
        var servers = remoteModuleConfig?.resUrl.ToArray() ?? [];
        var round = ++fileListRound;
        checkCDNCount = servers.Length;
        CheckCDNDownloadComplete = OnFileList;
        if (servers.Length == 0)
        {
            AllFileListRequestsFailed(action);
            return;
        }
        var resVersion = remoteModuleConfig!.resVersion;
        foreach (var r in servers) StartRoutine(LoadFileListFrom(r, resVersion, action, round));
    }

    // Requests of an earlier round (still running when the retry asked again) neither count nor answer.
    int fileListRound;

    IEnumerator LoadFileListFrom(string server, string resVersion, Action? action, int round)
    {
        var url = ContentRootUrl(server, resVersion) + ModuleMD5File.FileName;
        using var request = Request(url);
        yield return request.SendWebRequest();
        if (round != fileListRound) yield break;
        if (!Succeeded(request, ModuleMD5File.FileName, out var bytes, out var why))
        {
            FileListRequestFailed(url, why, action);
            yield break;
        }
        using var signatureRequest = SignatureRequest(url);
        if (signatureRequest is not null)
        {
            yield return FetchSignature(signatureRequest);
            if (round != fileListRound) yield break;
        }
        // The MD5s of the list are trusted only once its signature checks.
        if (SignatureProblem(ModuleMD5File.FileName, bytes, signatureRequest, out var signature) is { } refused)
        {
            FileListRequestFailed(url, refused, action);
            yield break;
        }
        var text = ManifestText(bytes);
        if (ReadFileList(text, url, out var list, out why) is false)
        {
            FileListRequestFailed(url, why, action);
            yield break;
        }
        parsedFileList = (text, list!);
        if (signature is not null) signedFileList = (text, bytes, signature);
        Util.Log("下载 FileJson 完成 " + url);
        var hook = CheckCDNDownloadComplete;
        if (hook is null) yield break;
        CheckCDNDownloadComplete = null;
        hook(server, text);
    }

    /// <summary>A file list the update can use: it parses, and every key is a path inside the data
    /// folder, every size at least 0 and every MD5 32 hexadecimal digits.</summary>
    static bool ReadFileList(string text, string source, out ModuleMD5File? list, out string? why)
    {
        list = null;
        try
        {
            list = ModuleMD5File.Parse(text, source);
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return false;
        }
        why = FileListProblem(list);
        return why is null;
    }

    static string? FileListProblem(ModuleMD5File list)
    {
        foreach (var (key, data) in list.moduleDatas)
        {
            if (KeyProblem(key) is { } problem) return $"the file list names \"{key}\", which is not a path inside the data folder: {problem}";
            if (data is null) return $"the file list has no record for \"{key}\"";
            if (data.size is < 0 or > MaxContentFileBytes)
                return $"the file list gives \"{key}\" the size {data.size}, outside 0 to {MaxContentFileBytes}";
            if (!IsMd5Text(data.md5)) return $"the file list gives \"{key}\" the MD5 \"{data.md5}\", which is not 32 hexadecimal digits";
        }
        return null;
    }

    /// <summary>Largest content file the update downloads: each one is held in memory until its MD5 is checked.</summary>
    public const long MaxContentFileBytes = 1L << 30;

    /// <summary>Why a file-list key cannot name a file under the data folder, or null when it can.</summary>
    static string? KeyProblem(string key) => ContentPath.Problem(key);

    static bool IsMd5Text(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);

    void FileListRequestFailed(string url, string? why, Action? action)
    {
        Util.LogError("下载FileJson失败" + url + Reason(why));
        checkCDNCount--;
        if (checkCDNCount == 0 && CheckCDNDownloadComplete is not null) AllFileListRequestsFailed(action);
    }

    void AllFileListRequestsFailed(Action? action)
    {
        Util.LogError("下载FileJson全部失败");
        Loading.Instance.SetStop();
        prompts.ShowFailTip(() => CheckCDNDownload(action));
    }

    void OnFileList(string server, string text)
    {
        Util.Log("第一个下载 FileJson 完成 " + server);
        if (parsedFileList is { } parsed && ReferenceEquals(parsed.text, text)) remoteModuleMD5File = parsed.list;
        else if (ReadFileList(text, server, out var list, out var why)) remoteModuleMD5File = list;
        else
        {
            Util.LogError("下载FileJson失败" + server + Reason(why));
            return;
        }
        parsedFileList = null;
        KeepSignedFileList(text);
        remoteValidResUrl = server;
        var action = CheckCDNDownloadEndAction;
        CheckCDNDownloadEndAction = null;
        action?.Invoke();
    }

    /// <summary>
    /// Compares the listed files with the local copies: a file is up to date when it exists in the
    /// data folder with the listed MD5. The others become the download list, in list order, and
    /// their sizes its total. True when something is to be downloaded; when nothing is, the dependency
    /// table is rebuilt from the list.
    /// </summary>
    public bool CheckUpdate_FileJson()
    {
        if (remoteModuleMD5File is null)
        {
            Util.LogError("HitUpdateManager.CheckUpdate_FileJson: no file list has been read.");
            return false;
        }
        var outdated = LocalFileComparison.OutdatedFiles(Util.DataPath, remoteModuleMD5File);
        // A script bundle runs as code: beside its MD5 it must match the signed SHA-256, else it is fetched again.
        if (VerifiesSignatures) MarkChangedScriptBundles(outdated, remoteModuleMD5File);
        long total = 0;
        foreach (var name in outdated) total += remoteModuleMD5File.moduleDatas[name].size;
        updateList = outdated;
        updateSize = total;
        if (outdated.Contains(APKInModuleName)) updateHaveAPKInModule = true;
        // Every listed file is in place, yet a run stopped after its last file (the process ended)
        // left the old dependency table: rebuild it, as a completed run would have.
        if (outdated.Count == 0) WriteDependencyJson();
        return outdated.Count > 0;
    }

    /// <inheritdoc cref="CheckUpdate_FileJson"/>
    public bool CheckUpdate2() => CheckUpdate_FileJson();
}
