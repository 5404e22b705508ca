using System.Security.Cryptography;
using Fernwick.Manifests;

namespace Fernwick.Signing;

/// <summary>
/// Checks a content file's bytes against its entry of a (verified) file list: the size, the MD5
/// and, when the entry carries one, the SHA-256. Returns null when they match, else the problem.
/// </summary>
public static class ContentFileHash
{
    public static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string? Check(ModuleData_AB entry, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var name = entry.abName;
        if (entry.size != bytes.Length)
            return $"{name} has {bytes.Length} bytes where the file list gives {entry.size}";
        Span<byte> md5 = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, md5);
        if (!HexEquals(entry.md5, md5))
            return $"{name} does not match its MD5 in the file list";
        if (entry.sha256 is { Length: > 0 } expected)
        {
            Span<byte> sha = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(bytes, sha);
            if (!HexEquals(expected, sha))
                return $"{name} does not match its SHA-256 in the file list";
        }
        return null;
    }

    /// <summary>Whether <paramref name="hex"/> (either case) spells <paramref name="hash"/>.</summary>
    static bool HexEquals(string? hex, ReadOnlySpan<byte> hash)
    {
        if (hex is null || hex.Length != hash.Length * 2) return false;
        Span<byte> given = stackalloc byte[hash.Length];
        if (Convert.FromHexString(hex, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != hash.Length) return false;
        return CryptographicOperations.FixedTimeEquals(given, hash);
    }
}
