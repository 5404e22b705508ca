namespace Fernwick.Scripting;

/// <summary>
/// Raw bytes that a script receives as a Lua string (and gives back as one): how binary data such
/// as protocol messages crosses into scripts without becoming an array handle.
/// </summary>
public readonly struct LuaByteBuffer
{
    public readonly byte[] buffer;

    public LuaByteBuffer(byte[] buffer) => this.buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));

    public int Length => buffer?.Length ?? 0;
}
