namespace Fernwick.Scripting.Modules;

/// <summary>How invalid numbers (NaN, infinities) are encoded.</summary>
internal enum InvalidNumberEncoding
{
    Reject = 0,
    Allow = 1,
    AsNull = 2,
}

/// <summary>The settings of one cjson instance (each <c>cjson.new()</c> has its own), with the module's defaults.</summary>
internal sealed class JsonConfig
{
    public const int MaxPrecision = 14;

    public bool EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    public InvalidNumberEncoding EncodeInvalidNumbers = InvalidNumberEncoding.Reject;
    public bool DecodeInvalidNumbers = true;
    public bool EncodeKeepBuffer = true;
    public int EncodeNumberPrecision = MaxPrecision;
    public bool EncodeEmptyTableAsObject = true;

    /// <summary>The output buffer kept between calls while <see cref="EncodeKeepBuffer"/> is on.</summary>
    public byte[]? EncodeBuffer;

    /// <summary>The decoder with its buffers, kept between calls.</summary>
    public JsonDecoder? Decoder;
}
