/*
 * Pins down the byte layout that SocketFrames writes and reads: a 4-byte length, a 4-byte key and
 * the payload, with the length counting key and payload but not itself. Frames are encoded, read
 * back from memory streams, or replaced by broken bytes. A stream that ends between frames gives
 * null, while a broken frame throws InvalidDataException.
 */
namespace Fernwick.Host.Tests;

public sealed class SocketFramesTests
{
    [Fact]
    public void AFrameIsLengthThenKeyThenPayloadBigEndian()
    {
        var frame = SocketFrames.Encode(0x01020304, [0xAA, 0xBB]);

        Assert.Equal(new byte[] { 0, 0, 0, 6, 1, 2, 3, 4, 0xAA, 0xBB }, frame);
    }

    [Fact]
    public async Task FramesAreReadBackInOrderUntilACleanEnd()
    {
        using var stream = new MemoryStream([.. SocketFrames.Encode(7, "hi"u8), .. SocketFrames.Encode(-1, [])]);

        var first = await SocketFrames.ReadAsync(stream, CancellationToken.None);
        var second = await SocketFrames.ReadAsync(stream, CancellationToken.None);
        var end = await SocketFrames.ReadAsync(stream, CancellationToken.None);

        Assert.Equal((7, "hi"), (first!.Value.Key, System.Text.Encoding.ASCII.GetString(first.Value.Payload)));
        Assert.Equal((-1, 0), (second!.Value.Key, second.Value.Payload.Length));
        Assert.Null(end);
    }

    /// <summary>
    /// The third and fourth rows hold nothing but a length, so it is checked before more is read. A
    /// length of 3 cannot hold the 4-byte key. The last row announces 8 bytes but only 5 follow.
    /// </summary>
    public static TheoryData<byte[], string> BadStreams => new()
    {
        { new byte[] { 0, 0 }, "inside a frame header" },
        { new byte[] { 0, 0, 0, 3, 1, 2, 3 }, "announced 3 bytes" },
        { new byte[] { 0x7F, 0xFF, 0xFF, 0xFF }, "announced 2147483647 bytes" },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "announced -1 bytes" },
        { new byte[] { 0, 0, 0, 8, 0, 0, 0, 1, 9 }, "inside a frame of 8 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task MalformedFramesAreRejectedCleanly(byte[] bytes, string fault)
    {
        using var stream = new MemoryStream(bytes);

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => SocketFrames.ReadAsync(stream, CancellationToken.None));

        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void APayloadTooLargeForAFrameIsRefused()
    {
        // With the 4 key bytes this frame would count MaxFrameBytes + 1 bytes, one over the limit.
        Assert.Throws<ArgumentException>(() => SocketFrames.Encode(1, new byte[SocketFrames.MaxFrameBytes - 3]));
    }
}
