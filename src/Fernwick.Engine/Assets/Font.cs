using System.Buffers.Binary;

namespace Fernwick.Engine;

/// <summary>A TrueType or OpenType font file held as bytes; glyph work lives with the text rendering.</summary>
public sealed class Font : EngineObject
{
    byte[] content;

    /// <summary>Checks that <paramref name="data"/> is a TrueType/OpenType font (or collection).</summary>
    public Font(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!LooksLikeFont(data))
            throw new InvalidDataException("the data is not a TrueType or OpenType font");
        this.name = name ?? "";
        content = data;
    }

    public static Font? FromBytes(byte[] data, string name)
    {
        try
        {
            return new Font(name, data);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Cannot read font '{name}': {e.Message}.");
            return null;
        }
    }

    /// <summary>The font file's bytes.</summary>
    public ReadOnlyMemory<byte> data => content;

    protected override EngineObject CreateCopy() => new Font(name, content);

    protected override void OnDestroyed() => content = [];

    static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) return true; // "ttcf": a collection
        var known = tag is 0x00010000 or 0x4F54544F or 0x74727565; // TrueType, "OTTO", "true"
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        return known && tables > 0 && data.Length >= 12 + tables * 16;
    }
}
