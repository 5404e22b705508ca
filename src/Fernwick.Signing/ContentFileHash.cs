using System.Security.Cryptography;
using Fernwick.Manifests;

namespace Fernwick.Signing;

/// <summary>
/// Checks a content file's bytes against its entry of a (verified) file list: the size, the MD5
/// and, when the entry carries one, the SHA-256. Returns null when they match, else the problem.
/// </summary>
public static class ContentFileHash
{
    /// <summary>
    /// Files of at least this many bytes have their SHA-256 computed on a second core while the MD5
    /// is computed (on a machine with one core, or a busy pool, the calling thread does both in turn).
    /// Below it the hand-over costs more than it saves.
    /// </summary>
    public const int ConcurrentHashMinBytes = 4 * 1024;

    public static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string? Check(ModuleData_AB entry, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var name = entry.abName;
        if (entry.size != bytes.Length)
            return $"{name} has {bytes.Length} bytes where the file list gives {entry.size}";
        var md5 = new byte[MD5.HashSizeInBytes];
        var expectedSha = entry.sha256 is { Length: > 0 } listed ? listed : null;
        var sha = expectedSha is null ? null : new byte[SHA256.HashSizeInBytes];
        if (sha is null) MD5.HashData(bytes.Span, md5);
        else if (bytes.Length >= ConcurrentHashMinBytes && Environment.ProcessorCount > 1)
            Parallel.Invoke(() => MD5.HashData(bytes.Span, md5), () => SHA256.HashData(bytes.Span, sha));
        else
        {
            MD5.HashData(bytes.Span, md5);
            SHA256.HashData(bytes.Span, sha);
        }
        if (!HexEquals(entry.md5, md5))
            return $"{name} does not match its MD5 in the file list";
        if (sha is not null && !HexEquals(expectedSha, sha))
            return $"{name} does not match its SHA-256 in the file list";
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
