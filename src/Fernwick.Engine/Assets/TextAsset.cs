namespace Fernwick.Engine;

/// <summary>Raw bytes shipped as an asset (script files, tables, texts); <see cref="text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    byte[] content;
    string? decoded;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        content = System.Text.Encoding.UTF8.GetBytes(text);
        decoded = text;
    }

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        content = bytes;
    }

    public static TextAsset FromBytes(byte[] bytes, string name) => new(bytes) { name = name ?? "" };

    /// <summary>A copy of the bytes.</summary>
    public byte[] bytes => [.. content];

    /// <summary>The bytes without copying, for readers that only look.</summary>
    public ReadOnlyMemory<byte> data => content;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string text => decoded ??= AssetPayload.DecodeUtf8(content);

    protected override EngineObject CreateCopy() => new TextAsset(content) { name = name };

    protected override void OnDestroyed()
    {
        content = [];
        decoded = null;
    }

    public override string ToString() => text;
}
