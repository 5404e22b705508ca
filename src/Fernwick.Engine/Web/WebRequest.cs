namespace Fernwick.Engine;

/// <summary>
/// One HTTP(S) request or local file read. Configure it, send it once, then wait on the returned
/// operation in a routine or poll <see cref="isDone"/>; release it with <see cref="Dispose"/>.
/// The transfer runs on the thread pool; nothing it does needs the main thread, so polling on the
/// main thread cannot deadlock. Handlers that build engine objects (textures, bundles) finish on the
/// main thread: when its caller first sees the request done, or when the operation completes in the frame.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const int DefaultRedirectLimit = 32;

    /// <summary>Seconds a transfer may go without any data moving before it fails, whatever its
    /// <see cref="timeout"/>: a silent server cannot hold a request forever.</summary>
    public const int DefaultStallTimeout = 60;

    /// <summary>Most bytes a body sent with a Content-Encoding may decode to: a small compressed answer
    /// must not turn into gigabytes in memory or on disk.</summary>
    public const long MaxDecodedBodyBytes = 1L << 30;

    // Life of a request. Transferred: the worker is finished, the handler waits for its main-thread step.
    const int Created = 0, Running = 1, Transferred = 2, Finishing = 3, Done = 4;

    readonly object sync = new();
    readonly RequestHeaders requestHeaders = new();

    string? address;
    string verb = "GET";
    UploadHandler? upload;
    DownloadHandler? download;
    int timeoutSeconds;
    int redirects = DefaultRedirectLimit;
    int stallSeconds = DefaultStallTimeout;

    /// <summary><see cref="MaxDecodedBodyBytes"/>, lowered by tests that need a small limit.</summary>
    internal long decodedBodyLimit = MaxDecodedBodyBytes;

    int phase;
    int ownerThread = -1;
    MainThreadDispatcher? dispatcher;
    WebRequestOperation? operation;
    CancellationTokenSource? cancel;
    volatile bool aborted;
    bool disposed;

    // Written by the transfer before the phase moves on.
    TransferOutcome transferOutcome;
    WebRequestResult outcomeResult;
    string? outcomeError;
    string? handlerError;
    volatile Dictionary<string, string>? responseHeaders;
    long status;
    long received;
    long expected = -1;
    long sentBytes;
    long sendTotal;

    public WebRequest() { }

    public WebRequest(string url) => this.url = url;

    public WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
        : this(url, method)
    {
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>The address: http://, https://, file: or a local path.</summary>
    public string? url
    {
        get => address;
        set
        {
            EnsureModifiable();
            address = value;
        }
    }

    /// <summary>The HTTP method; the standard ones are written in upper case whatever case they are given in.</summary>
    public string method
    {
        get => verb;
        set
        {
            EnsureModifiable();
            verb = HttpVerbs.Normalize(value);
        }
    }

    public UploadHandler? uploadHandler
    {
        get => upload;
        set
        {
            EnsureModifiable();
            upload = value;
        }
    }

    public DownloadHandler? downloadHandler
    {
        get => download;
        set
        {
            EnsureModifiable();
            download = value;
        }
    }

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;
    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds the whole request may take; 0 for no limit. Expiry ends it as a connection error.
    /// Without a limit a transfer still fails when no data moves for <see cref="stallTimeout"/>.</summary>
    public int timeout
    {
        get => timeoutSeconds;
        set
        {
            EnsureModifiable();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeoutSeconds = value;
        }
    }

    /// <summary>Seconds without any data arriving (or, while the body is sent, leaving) after which the
    /// request fails as a connection error, even when <see cref="timeout"/> is 0; 0 turns the check off.
    /// Applies to HTTP transfers: waiting for the answer and between pieces of the body.</summary>
    public int stallTimeout
    {
        get => stallSeconds;
        set
        {
            EnsureModifiable();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            stallSeconds = value;
        }
    }

    /// <summary>How many redirects are followed; a further redirect response is the final answer.</summary>
    public int redirectLimit
    {
        get => redirects;
        set
        {
            EnsureModifiable();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            redirects = value;
        }
    }

    /// <summary>Whether the request can still be configured (it has not been sent).</summary>
    public bool isModifiable => Volatile.Read(ref phase) == Created && !disposed;

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool isDone => Observe();

    public WebRequestResult result => Observe() ? outcomeResult : WebRequestResult.InProgress;

    /// <summary>Why the request failed; null while running and on success.</summary>
    public string? error => Observe() ? outcomeError : null;

    /// <summary>The final HTTP status (200 for a local file read); 0 before a response arrived.</summary>
    public long responseCode => Interlocked.Read(ref status);

    /// <summary>Body bytes received so far, also while the request runs.</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref received));

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref sentBytes));

    /// <summary>0..1 of the body, when its length is known (0 while it is not); 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (Observe()) return 1f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref received) / (double)total) : 0f;
        }
    }

    /// <summary>0..1 of the request body sent; 1 once done.</summary>
    public float uploadProgress
    {
        get
        {
            if (Observe()) return 1f;
            var total = Interlocked.Read(ref sendTotal);
            return total > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref sentBytes) / (double)total) : 0f;
        }
    }

    /// <summary>Sets (or replaces) a request header. Headers the connection manages ("Host",
    /// "Transfer-Encoding" ...) are refused; "Content-Length" is accepted and ignored, the body's own
    /// length being sent. A request that sets "Accept-Encoding" itself gets the body as the server
    /// encoded it; otherwise a gzip, deflate or br Content-Encoding is undone before the handler sees it.</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureModifiable();
        requestHeaders.Set(name, value);
    }

    public string? GetRequestHeader(string name) => requestHeaders.Get(name);

    /// <summary>A response header (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        name is not null && responseHeaders is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>A copy of the response headers (repeated ones joined with ", "); null before a response arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        responseHeaders is { } headers ? new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase) : null;

    /// <summary>Starts the request. Sending from a thread that runs an engine world delivers the
    /// operation's completion in that world's frame loop; without one it completes on the worker.</summary>
    public WebRequestOperation SendWebRequest()
    {
        CancellationTokenSource source;
        lock (sync)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (phase != Created)
                throw new InvalidOperationException("This web request has been sent already; a request is sent once.");
            Attach(download);
            var world = World.CurrentOrNull;
            dispatcher = world?.Dispatcher;
            ownerThread = world?.MainThreadId ?? -1;
            operation = new WebRequestOperation(this);
            cancel = source = new CancellationTokenSource();
            if (timeoutSeconds > 0) source.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
            Volatile.Write(ref phase, Running);
        }
        if (aborted) source.Cancel();
        PendingWork.Begin();
        _ = Task.Run(async () =>
        {
            try { await RunAsync(source.Token); }
            finally { PendingWork.End(); }
        });
        return operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted". Aborting
    /// before sending makes the send end that way at once; after the end it does nothing.</summary>
    public void Abort()
    {
        CancellationTokenSource? source;
        lock (sync)
        {
            if (phase >= Transferred) return;
            aborted = true;
            source = cancel;
        }
        try
        {
            source?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended meanwhile.
        }
    }

    /// <summary>Releases the request (and its handlers, unless told otherwise); one still running is aborted.</summary>
    public void Dispose()
    {
        bool running;
        lock (sync)
        {
            if (disposed) return;
            disposed = true;
            running = phase is Running or Finishing;
            // A handler still waiting for its main-thread step is not built any more.
            if (phase == Transferred) Volatile.Write(ref phase, Done);
        }
        if (running) Abort();
        else DisposeHandlers();
    }

    /// <summary>Called by the transfer with each piece received: bytes so far and the total (-1 unknown).
    /// Runs on the worker.</summary>
    internal Action<long, long>? ProgressObserver { get; set; }

    /// <summary>Called on the worker once the request is done, before its operation completes.</summary>
    internal Action? EndObserver { get; set; }

    void EnsureModifiable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Volatile.Read(ref phase) != Created)
            throw new InvalidOperationException("A web request cannot be changed once it has been sent.");
    }

    static void Attach(DownloadHandler? handler)
    {
        if (handler is null) return;
        if (handler.Attached) throw new InvalidOperationException("This download handler already serves another request.");
        handler.Attached = true;
    }

    /// <summary>The done test; the owner thread also runs a waiting handler's main-thread step here.</summary>
    bool Observe()
    {
        var p = Volatile.Read(ref phase);
        if (p == Done) return true;
        if (p != Transferred || Environment.CurrentManagedThreadId != ownerThread) return false;
        lock (sync)
        {
            if (phase != Transferred) return phase == Done;
            phase = Finishing;
        }
        FinishHandler();
        Publish();
        return true;
    }

    void FinishHandler()
    {
        if (download is null) return;
        string? why;
        try
        {
            why = download.FinishOnMainThread(transferOutcome);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            why = $"The response could not be used: {e.Message}";
        }
        if (why is not null && outcomeResult == WebRequestResult.Success)
        {
            outcomeResult = WebRequestResult.DataProcessingError;
            outcomeError = why;
        }
        download.MarkDone(why ?? handlerError);
    }

    /// <summary>Final step of whoever finished the request: done, and handlers released if asked for meanwhile.</summary>
    void Publish()
    {
        bool release;
        lock (sync)
        {
            Volatile.Write(ref phase, Done);
            release = disposed;
        }
        if (release) DisposeHandlers();
    }

    void DisposeHandlers()
    {
        if (disposeDownloadHandlerOnDispose) download?.Dispose();
        if (disposeUploadHandlerOnDispose) upload?.Dispose();
    }

    /// <summary>Runs on the main thread from the frame loop.</summary>
    void Deliver()
    {
        Observe();
        operation!.Complete();
    }
}
