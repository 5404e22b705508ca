namespace Fernwick.Engine;

/// <summary>One download of a <see cref="ThreadedFileDownloader"/>: a URL into a local file.</summary>
public sealed class FileDownload
{
    internal FileDownload(string url, string path, int timeout,
        Action<DownloadProgressEventArgs>? progress, Action<DownloadCompletedEventArgs>? completed)
    {
        this.url = url;
        this.path = path;
        this.timeout = timeout;
        Progress = progress;
        Completed = completed;
    }

    public string url { get; }

    /// <summary>The local file written on success.</summary>
    public string path { get; }

    /// <summary>Seconds the transfer may take; 0 for no limit (a transfer with no data for
    /// <see cref="WebRequest.DefaultStallTimeout"/> seconds fails all the same).</summary>
    public int timeout { get; }

    internal Action<DownloadProgressEventArgs>? Progress { get; }
    internal Action<DownloadCompletedEventArgs>? Completed { get; }

    /// <summary>Set while the download may be cancelled mid-flight; read by the downloader.</summary>
    internal volatile bool CancelRequested;

    long receivedBytes;
    long expectedBytes = -1;
    volatile bool ended;
    volatile bool wasCancelled;
    volatile string? failure;

    public long bytesReceived => Interlocked.Read(ref receivedBytes);

    /// <summary>The body length the server announced; -1 while unknown.</summary>
    public long totalBytes => Interlocked.Read(ref expectedBytes);

    public bool isDone => ended;

    public bool isCancelled => wasCancelled;

    /// <summary>Why the download failed; null on success and when cancelled.</summary>
    public string? error => failure;

    internal void Update(long received, long total)
    {
        Interlocked.Exchange(ref receivedBytes, received);
        Interlocked.Exchange(ref expectedBytes, total);
    }

    internal void End(bool cancelled, string? why)
    {
        wasCancelled = cancelled;
        failure = cancelled ? null : why;
        ended = true;
    }
}

/// <summary>Progress of a file download, raised on the downloader's side (never the main thread).</summary>
public sealed class DownloadProgressEventArgs(FileDownload download, long bytesReceived, long totalBytes) : EventArgs
{
    public FileDownload download { get; } = download;
    public long bytesReceived { get; } = bytesReceived;

    /// <summary>-1 when the server did not say.</summary>
    public long totalBytes { get; } = totalBytes;
}

/// <summary>The end of a file download, raised once per download on the downloader's side.</summary>
public sealed class DownloadCompletedEventArgs(FileDownload download, bool cancelled, string? error) : EventArgs
{
    public FileDownload download { get; } = download;
    public bool cancelled { get; } = cancelled;

    /// <summary>Why it failed; null on success and when cancelled.</summary>
    public string? error { get; } = error;

    public bool isError => error is not null;
}
