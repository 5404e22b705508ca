using System.Text;

namespace Fernwick.Engine;

/// <summary>How a transfer ended, as far as the handler needs to know.</summary>
internal enum TransferOutcome
{
    /// <summary>Whole body received, 2xx status.</summary>
    Success,
    /// <summary>Whole body received, status not 2xx.</summary>
    ProtocolError,
    /// <summary>No complete body: connection failure, time-out or abort.</summary>
    Failed,
}

/// <summary>
/// Receives the body of a web request. The transfer feeds it on a worker thread; handlers that build
/// engine objects (textures, bundles) do that last step on the main thread. A handler serves one request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    volatile bool done;
    volatile string? failure;

    internal bool Attached { get; set; }

    /// <summary>True once the handler has everything it will get (and has built its content).</summary>
    public bool isDone => done;

    /// <summary>Why the handler could not use the response, or null.</summary>
    public string? error => failure;

    /// <summary>The received body; null while running and when no complete body arrived.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null when <see cref="data"/> is.</summary>
    public virtual string? text => data is { } bytes ? DecodeText(bytes) : null;

    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Worker side: the body starts; its length when the server said so.</summary>
    internal virtual void Begin(long? contentLength) { }

    /// <summary>Worker side: the next piece of the body.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Worker side: the transfer ended. Returns why the handler failed, or null.</summary>
    internal virtual string? EndTransfer(TransferOutcome outcome) => null;

    /// <summary>Whether <see cref="FinishOnMainThread"/> must run on the main thread (it builds engine objects).</summary>
    internal virtual bool NeedsMainThread => false;

    /// <summary>Main thread (or the worker when no engine world sent the request): builds the content.
    /// Returns why that failed, or null.</summary>
    internal virtual string? FinishOnMainThread(TransferOutcome outcome) => null;

    internal void MarkDone(string? why)
    {
        failure = why;
        done = true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
