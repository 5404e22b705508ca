namespace Fernwick.Engine;

/// <summary>Supplies the body of a web request.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The bytes to send.</summary>
    public abstract byte[] data { get; }

    /// <summary>The body's media type; a "Content-Type" request header overrides it.</summary>
    public string? contentType { get; set; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Sends a fixed byte array. The array is used as given, not copied: do not change it while
/// the request runs.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    readonly byte[] body;

    /// <param name="data">The body; null sends an empty body.</param>
    public UploadHandlerRaw(byte[]? data) => body = data ?? [];

    public override byte[] data => body;
}
