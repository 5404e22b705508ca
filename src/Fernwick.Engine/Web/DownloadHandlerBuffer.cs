namespace Fernwick.Engine;

/// <summary>Keeps the body in memory.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A server's length is a hint, not a promise: never reserve more than this up front.
    const int MaxPresize = 16 << 20;

    byte[] buffer = [];
    int count;
    volatile byte[]? result;

    public override byte[]? data => result;

    internal int receivedLength => count;

    internal override void Begin(long? contentLength)
    {
        if (contentLength is > 0)
            buffer = new byte[(int)Math.Min(contentLength.Value, MaxPresize)];
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        var needed = (long)count + chunk.Length;
        if (needed > Array.MaxLength)
            throw new InvalidDataException("The response is too large to keep in memory.");
        if (needed > buffer.Length)
            Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(4096L, buffer.Length * 2L))));
        chunk.CopyTo(buffer.AsSpan(count));
        count = (int)needed;
    }

    internal override string? EndTransfer(TransferOutcome outcome)
    {
        if (outcome == TransferOutcome.Failed)
        {
            buffer = [];
            return null;
        }
        if (buffer.Length != count) Array.Resize(ref buffer, count);
        result = buffer;
        return null;
    }

    /// <summary>The body text of a finished request's buffer handler, or null.</summary>
    public static string? GetContent(WebRequest? request) => request?.downloadHandler?.text;
}
