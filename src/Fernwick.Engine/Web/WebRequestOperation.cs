namespace Fernwick.Engine;

/// <summary>
/// The operation a sent web request returns; routines wait on it. It completes on the main thread
/// during a frame, while <see cref="WebRequest.isDone"/> turns true as soon as the transfer has ended,
/// so a caller polling the request on the main thread never needs a frame to run.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress => isDone ? 1f : webRequest.downloadProgress;
}
