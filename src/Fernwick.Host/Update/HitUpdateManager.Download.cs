using Fernwick.Engine;

namespace Fernwick.Host;

// The download run: one file at a time in list order, each checked against its listed size, MD5 and SHA-256
// and moved into place only when it matches; the loading bar runs from 0.2 to 0.9 over the run.
public partial class HitUpdateManager
{
    /// <summary>A download run is active; the per-frame step works only then.</summary>
    public bool isUpdating;

    /// <summary>Names of the files still to download, in order.</summary>
    public List<string> updateList = [];

    /// <summary>Names of the files downloaded so far in this process.</summary>
    public List<string> updatedList = [];

    /// <summary>Total bytes of the download list.</summary>
    public long updateSize;

    /// <summary>Bytes counted as done at the previous frame.</summary>
    public ulong updateSized;

    /// <summary>Requests in flight by file name (one at a time).</summary>
    public Dictionary<string, WebRequest> updatingDict = [];

    /// <summary>Called when the download run is complete; cleared when called.</summary>
    public Action? LaunchUpdate_Action;

    /// <summary>Files found finished in the current frame.</summary>
    public List<string> onUpdateFinish = [];

    /// <summary>Starts the download run; <paramref name="action"/> is called when every listed file is in.</summary>
    public void LaunchUpdate(Action? action)
    {
        LaunchUpdate_Action = action;
        isUpdating = true;
        // A resumed run measures its speed from the files already in, not from the failed frame.
        long done = 0;
        foreach (var name in updatedList) done += ListedSize(name);
        updateSized = (ulong)done;
        Loading.Instance.SetDownloading(0, 0, updateSize);
        StartNextFile();
    }

    void StartNextFile()
    {
        if (updateList.Count == 0) return;
        var name = updateList[0];
        var request = Request(remoteResUrl + UrlPath(name));
        updatingDict[name] = request;
        request.SendWebRequest();
        updateList.RemoveAt(0);
    }

    protected override void Update()
    {
        if (!isUpdating) return;
        if (updatingDict.Count == 0 && updateList.Count == 0)
        {
            CompleteUpdate();
            return;
        }
        long c = 0;
        foreach (var (name, request) in updatingDict)
        {
            if (!request.isDone)
            {
                var received = (long)request.downloadedBytes;
                // A body longer than the listed size cannot be the listed file: stop it now and let
                // the next frame treat it as failed, instead of holding it in memory.
                if (received > ListedSize(name)) request.Abort();
                else c += received;
                continue;
            }
            if (request.result != WebRequestResult.Success)
            {
                Util.LogError(request.url + " 下载失败" + Reason(request.error));
                UpdateFile(name);
                return;
            }
            onUpdateFinish.Add(name);
        }
        foreach (var name in onUpdateFinish)
        {
            var request = updatingDict[name];
            var why = Install(name, request.downloadHandler?.data ?? []);
            if (why is not null)
            {
                Util.LogError(request.url + " 下载失败" + Reason(why));
                onUpdateFinish.Clear();
                UpdateFile(name);
                return;
            }
            request.Dispose();
            updatedList.Add(name);
            StartNextFile();
            updatingDict.Remove(name);
        }
        onUpdateFinish.Clear();
        foreach (var name in updatedList) c += ListedSize(name);
        var target = updateSize > 0 ? (float)((double)c / updateSize) * 0.7f + 0.2f : 0.9f;
        Loading.Instance.SetTarget(target);
        var frameTime = Time.deltaTime;
        var speed = frameTime > 0 ? (c - (long)updateSized) / frameTime : 0f;
        Loading.Instance.SetDownloading(speed, c, updateSize);
        updateSized = (ulong)Math.Max(0, c);
    }

    /// <summary>A key as a URL path: each segment escaped, so a "#", "?" or space stays part of the name.</summary>
    static string UrlPath(string key) => string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

    long ListedSize(string name) =>
        remoteModuleMD5File is not null && remoteModuleMD5File.moduleDatas.TryGetValue(name, out var data) ? data.size : 0;

    /// <summary>
    /// Checks a downloaded file against its listed size, MD5 and SHA-256 (when listed) and moves it into place under the data
    /// folder through a temporary name. Null when installed, else why not (the old file stays).
    /// </summary>
    string? Install(string name, byte[] bytes)
    {
        if (remoteModuleMD5File is null || !remoteModuleMD5File.moduleDatas.TryGetValue(name, out var listed))
            return "it is not in the file list";
        if (bytes.LongLength != listed.size)
            return $"{bytes.LongLength} bytes arrived, the file list gives {listed.size}";
        // Size, MD5 and, when the (signed) list gives one, SHA-256.
        if (Fernwick.Signing.ContentFileHash.Check(listed, bytes) is { } mismatch) return mismatch;
        if (KeyProblem(name) is { } problem) return problem;
        try
        {
            FileUtil.ReplaceFile(Util.DataPath + name, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The failure of one file: every other request in flight is stopped and goes back to the front of
    /// the list, the failed file before them; the run stops and the failure prompt's retry resumes it.
    /// Files already downloaded stay counted.
    /// </summary>
    public void UpdateFile(string name)
    {
        foreach (var (other, request) in updatingDict.ToArray())
        {
            if (other == name) continue;
            if (!request.isDone) request.Abort();
            updateList.Insert(0, other);
            request.Dispose();
        }
        if (updatingDict.TryGetValue(name, out var failed)) failed.Dispose();
        updateList.Remove(name);
        updateList.Insert(0, name);
        updatingDict.Clear();
        onUpdateFinish.Clear();
        isUpdating = false;
        Loading.Instance.SetStop();
        var action = LaunchUpdate_Action;
        prompts.ShowFailTip(() => LaunchUpdate(action));
    }

    void CompleteUpdate()
    {
        WriteDependencyJson();
        isUpdating = false;
        var action = LaunchUpdate_Action;
        LaunchUpdate_Action = null;
        action?.Invoke();
        Loading.Instance.SetDownloading(-1, -1, -1);
    }

    protected override void OnDestroy()
    {
        foreach (var request in updatingDict.Values) request.Dispose();
        updatingDict.Clear();
        isUpdating = false;
    }
}
