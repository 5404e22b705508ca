/*
 * Writes a request body to the connection in 64 KB pieces and reports the running total after each
 * one, which the request uses for its upload progress and to restart its stall watch.
 */
using System.Net;

namespace Fernwick.Engine;

/// <summary>The body of one HTTP attempt, written in pieces so upload progress can be followed.</summary>
internal sealed class UploadContent : HttpContent
{
    const int ChunkSize = 64 * 1024;

    readonly byte[] body;
    readonly Action<long> sent;

    public UploadContent(byte[] body, Action<long> sent)
    {
        this.body = body;
        this.sent = sent;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var offset = 0; offset < body.Length; offset += ChunkSize)
        {
            // The last piece is shorter: 150,000 bytes go out as 65,536, 65,536 and 18,928.
            var length = Math.Min(ChunkSize, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, length), cancellationToken).ConfigureAwait(false);
            sent(offset + length);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // A known length lets HttpClient send a Content-Length header instead of a chunked body.
        length = body.Length;
        return true;
    }
}
