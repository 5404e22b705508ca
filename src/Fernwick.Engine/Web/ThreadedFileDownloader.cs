namespace Fernwick.Engine;

/// <summary>
/// Downloads URLs into local files on a worker thread, a few at a time. The queue and the table of
/// downloads in flight are guarded by one lock. Progress and completion are raised off the main
/// thread (on the worker or the transfer's thread); receivers that touch engine objects post to the
/// main thread first. A file is written under a temporary name and moved into place only when the
/// download succeeded: failed and cancelled downloads leave nothing under the final name, and a
/// download starting removes the temporary files a killed earlier run left for its target.
/// Every download added ends with exactly one completion (cancelled ones included).
/// </summary>
public sealed class ThreadedFileDownloader : IDisposable
{
    public const int DefaultConcurrency = 3;

    readonly object sync = new();
    readonly LinkedList<FileDownload> queue = new();
    readonly Dictionary<FileDownload, WebRequest?> inFlight = new(ReferenceEqualityComparer.Instance);
    readonly List<FileDownload> cancelledWaiting = [];
    readonly Thread worker;
    bool stopping;

    // Set while this thread raises a callback, so Dispose from inside one does not wait for itself.
    [ThreadStatic] static int callbackDepth;

    public ThreadedFileDownloader(int maxConcurrent = DefaultConcurrency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        this.maxConcurrent = maxConcurrent;
        worker = new Thread(Run) { IsBackground = true, Name = "File downloads" };
        worker.Start();
    }

    /// <summary>Most downloads in flight at once.</summary>
    public int maxConcurrent { get; }

    public int queuedCount
    {
        get { lock (sync) return queue.Count; }
    }

    public int inFlightCount
    {
        get { lock (sync) return inFlight.Count; }
    }

    /// <summary>Queues a download of <paramref name="url"/> (http, https or file) into <paramref name="path"/>.</summary>
    /// <param name="timeout">Seconds one transfer may take; 0 for no limit.</param>
    public FileDownload Add(string url, string path,
        Action<DownloadProgressEventArgs>? progress = null,
        Action<DownloadCompletedEventArgs>? completed = null,
        int timeout = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegative(timeout);
        var download = new FileDownload(url, path, timeout, progress, completed);
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            queue.AddLast(download);
            Monitor.PulseAll(sync);
        }
        return download;
    }

    /// <summary>Cancels a waiting or running download; false when it is not this downloader's or has ended.</summary>
    public bool Cancel(FileDownload download)
    {
        ArgumentNullException.ThrowIfNull(download);
        WebRequest? request;
        lock (sync)
        {
            if (queue.Remove(download))
            {
                cancelledWaiting.Add(download);
                Monitor.PulseAll(sync);
                return true;
            }
            if (!inFlight.TryGetValue(download, out request)) return false;
            download.CancelRequested = true;
        }
        request?.Abort();
        return true;
    }

    /// <summary>Cancels every waiting download (downloads in flight go on); returns how many.</summary>
    public int ClearQueue()
    {
        lock (sync)
        {
            var count = queue.Count;
            cancelledWaiting.AddRange(queue);
            queue.Clear();
            Monitor.PulseAll(sync);
            return count;
        }
    }

    /// <summary>Stops the worker and cancels every download; when called outside the downloader's own
    /// callbacks it returns after all of them have completed (temporary files removed).</summary>
    public void Dispose()
    {
        List<WebRequest> running = [];
        lock (sync)
        {
            if (stopping) return;
            stopping = true;
            cancelledWaiting.AddRange(queue);
            queue.Clear();
            foreach (var (download, request) in inFlight)
            {
                download.CancelRequested = true;
                if (request is not null) running.Add(request);
            }
            Monitor.PulseAll(sync);
        }
        foreach (var request in running) request.Abort();
        if (callbackDepth > 0 || Thread.CurrentThread == worker) return;
        worker.Join();
        lock (sync)
            while (inFlight.Count > 0) Monitor.Wait(sync);
    }

    void Run()
    {
        while (true)
        {
            FileDownload? next = null;
            FileDownload[] notices;
            bool exit;
            lock (sync)
            {
                while (!stopping && cancelledWaiting.Count == 0 && (queue.Count == 0 || inFlight.Count >= maxConcurrent))
                    Monitor.Wait(sync);
                notices = [.. cancelledWaiting];
                cancelledWaiting.Clear();
                exit = stopping;
                if (!exit && queue.Count > 0 && inFlight.Count < maxConcurrent)
                {
                    next = queue.First!.Value;
                    queue.RemoveFirst();
                    inFlight[next] = null;
                }
            }
            foreach (var download in notices) Finish(download, cancelled: true, error: null);
            if (exit) return;
            if (next is not null) Start(next);
        }
    }

    void Start(FileDownload download)
    {
        WebRequest request;
        try
        {
            var file = new DownloadHandlerFile(download.path);
            // What a killed earlier run left for this target goes now, whether or not this download gets far.
            TemporaryFile.RemoveStale(file.path);
            request = new WebRequest(download.url, HttpVerbs.Get, file, null)
            {
                timeout = download.timeout,
            };
        }
        catch (ArgumentException e)
        {
            Finish(download, cancelled: false, error: e.Message);
            Release(download);
            return;
        }
        request.ProgressObserver = (received, total) => Report(download, received, total);
        request.EndObserver = () => Ended(download, request);
        bool cancelledMeanwhile;
        lock (sync)
        {
            inFlight[download] = request;
            cancelledMeanwhile = download.CancelRequested;
        }
        if (cancelledMeanwhile) request.Abort();
        // Sent from this thread, which runs no engine world: the end is seen on the transfer's thread.
        request.SendWebRequest();
    }

    void Report(FileDownload download, long received, long total)
    {
        download.Update(received, total);
        if (download.Progress is not { } progress) return;
        Raise(() => progress(new DownloadProgressEventArgs(download, received, total)));
    }

    void Ended(FileDownload download, WebRequest request)
    {
        var cancelled = download.CancelRequested && request.result != WebRequestResult.Success;
        var error = request.result == WebRequestResult.Success ? null : request.error;
        request.Dispose();
        // The slot is held until the completion has been raised, so Dispose can wait for every one.
        Finish(download, cancelled, error);
        Release(download);
    }

    void Release(FileDownload download)
    {
        lock (sync)
        {
            inFlight.Remove(download);
            Monitor.PulseAll(sync);
        }
    }

    static void Finish(FileDownload download, bool cancelled, string? error)
    {
        download.End(cancelled, error);
        if (download.Completed is not { } completed) return;
        Raise(() => completed(new DownloadCompletedEventArgs(download, cancelled, cancelled ? null : error)));
    }

    static void Raise(Action callback)
    {
        callbackDepth++;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
        finally { callbackDepth--; }
    }
}
