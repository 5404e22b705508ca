using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Fernwick.Engine;

/// <summary>
/// A 128-bit content or version hash. Its text form is 32 lower-case hexadecimal digits, the form
/// the dependency table and bundle manifests carry. The all-zero value means "no hash".
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>, IComparable<Hash128>
{
    readonly ulong high;
    readonly ulong low;

    public Hash128(ulong high, ulong low)
    {
        this.high = high;
        this.low = low;
    }

    /// <summary>False for the all-zero hash.</summary>
    public bool isValid => (high | low) != 0;

    /// <summary>Parses exactly 32 hexadecimal digits (either case).</summary>
    public static Hash128 Parse(string hex32)
    {
        ArgumentNullException.ThrowIfNull(hex32);
        if (!TryParse(hex32, out var hash))
            throw new FormatException($"'{hex32}' is not a 128-bit hash: expected 32 hexadecimal digits.");
        return hash;
    }

    public static bool TryParse(string? hex32, out Hash128 hash)
    {
        hash = default;
        if (hex32 is null || hex32.Length != 32) return false;
        Span<byte> bytes = stackalloc byte[16];
        if (Convert.FromHexString(hex32, bytes, out _, out var written) != System.Buffers.OperationStatus.Done
            || written != 16)
            return false;
        hash = FromBytes(bytes);
        return true;
    }

    /// <summary>The hash of the UTF-8 bytes of a text.</summary>
    public static Hash128 Compute(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Compute(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A stable 128-bit digest of the bytes (MD5: not for security, only identity).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    public static Hash128 Compute(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Compute(data.AsSpan());
    }

    static Hash128 FromBytes(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));

    public override string ToString() => high.ToString("x16") + low.ToString("x16");

    public bool Equals(Hash128 other) => high == other.high && low == other.low;
    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(high, low);
    public int CompareTo(Hash128 other) => high != other.high ? high.CompareTo(other.high) : low.CompareTo(other.low);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
