using System.Buffers.Binary;

namespace Fernwick.Host;

/// <summary>
/// The game server's framing: a 4-byte big-endian length of the rest of the frame, a 4-byte
/// big-endian message key, then the payload bytes. The length therefore counts the key too (it is
/// at least 4) and is capped, so a corrupt or hostile length cannot make the reader allocate freely.
/// </summary>
public static class SocketFrames
{
    public const int HeaderBytes = 4;
    public const int KeyBytes = 4;

    /// <summary>The largest length a frame may announce.</summary>
    public const int MaxFrameBytes = 16 * 1024 * 1024;

    /// <summary>One frame for <paramref name="key"/> and <paramref name="payload"/>.</summary>
    public static byte[] Encode(int key, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxFrameBytes - KeyBytes)
            throw new ArgumentException($"A payload of {payload.Length} bytes does not fit in one frame (at most {MaxFrameBytes - KeyBytes}).", nameof(payload));
        var frame = new byte[HeaderBytes + KeyBytes + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, KeyBytes + payload.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(HeaderBytes), key);
        payload.CopyTo(frame.AsSpan(HeaderBytes + KeyBytes));
        return frame;
    }

    /// <summary>
    /// Reads the next frame. Null when the stream ends cleanly between frames; an
    /// <see cref="InvalidDataException"/> for a length out of range or a stream that ends inside a frame.
    /// </summary>
    public static async Task<(int Key, byte[] Payload)?> ReadAsync(Stream stream, CancellationToken cancellation)
    {
        var header = new byte[HeaderBytes];
        var got = await stream.ReadAtLeastAsync(header, HeaderBytes, throwOnEndOfStream: false, cancellation).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < HeaderBytes) throw new InvalidDataException("The connection ended inside a frame header.");
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < KeyBytes || length > MaxFrameBytes)
            throw new InvalidDataException($"A frame announced {length} bytes; a frame holds {KeyBytes} to {MaxFrameBytes}.");
        var body = new byte[length];
        try { await stream.ReadExactlyAsync(body, cancellation).ConfigureAwait(false); }
        catch (EndOfStreamException) { throw new InvalidDataException($"The connection ended inside a frame of {length} bytes."); }
        return (BinaryPrimitives.ReadInt32BigEndian(body), body[KeyBytes..]);
    }
}
