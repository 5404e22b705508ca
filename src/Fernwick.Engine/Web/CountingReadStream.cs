/*
 * Hands each read to the wrapped stream and passes the returned size through one shared counter,
 * which can be queried while reading goes on. The wrapper owns the inner stream: disposing it,
 * either way, closes both.
 */
namespace Fernwick.Engine;

/// <summary>A read-only pass-through that counts the bytes read, so framing is checked against the
/// bytes on the wire even when the body handed on is decompressed.</summary>
internal sealed class CountingReadStream(Stream inner) : Stream
{
    long count;

    /// <summary>
    /// An atomic read, because a plain 64-bit load can tear on a 32-bit platform while another
    /// thread adds.
    /// </summary>
    public long Count => Interlocked.Read(ref count);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int length) => Counted(inner.Read(buffer, offset, length));

    public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
        Counted(await inner.ReadAsync(buffer, token).ConfigureAwait(false));

    /// <summary>
    /// Leaves counting to the Memory overload; adding here too would count the bytes twice.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int length, CancellationToken token) =>
        ReadAsync(buffer.AsMemory(offset, length), token).AsTask();

    /// <summary>
    /// Reads returning 4096, 100 and 0 (end of stream) leave 4196; a read that throws adds nothing.
    /// </summary>
    int Counted(int n)
    {
        Interlocked.Add(ref count, n);
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int length) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        // The base call runs Dispose(true), so the inner stream is disposed a second time and must
        // tolerate that.
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
