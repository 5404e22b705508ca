using System.Buffers;
using System.Security.Cryptography;

namespace Fernwick.Host;

/// <summary>
/// Compares the files of a file list with the copies in the data folder by MD5. Files are hashed in
/// parallel; the result keeps the list's order.
/// </summary>
public static class LocalFileComparison
{
    const int ReadBufferSize = 128 * 1024;

    /// <summary>
    /// The keys of the listed files that are not up to date under <paramref name="dataPath"/> (a
    /// folder path ending in "/"), in list order. A file is up to date when it exists and its MD5
    /// equals the listed one; a file whose length differs from the listed size is not read, since its
    /// MD5 cannot match a consistent list.
    /// </summary>
    public static List<string> OutdatedFiles(string dataPath, ModuleMD5File fileList)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentNullException.ThrowIfNull(fileList);
        var entries = fileList.moduleDatas.ToArray();
        var upToDate = new bool[entries.Length];
        Parallel.For(0, entries.Length, i => upToDate[i] = IsUpToDate(dataPath + entries[i].Key, entries[i].Value));
        var outdated = new List<string>();
        for (var i = 0; i < entries.Length; i++)
            if (!upToDate[i]) outdated.Add(entries[i].Key);
        return outdated;
    }

    /// <summary>Whether the file at <paramref name="path"/> has the listed size and MD5; false when it
    /// is missing or cannot be read.</summary>
    public static bool IsUpToDate(string path, ModuleData_AB listed)
    {
        try
        {
            // Unbuffered: the pooled buffer below is the only copy.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            if (stream.Length != listed.size) return false;
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            Md5Of(stream, hash);
            return Md5Matches(hash, listed.md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing (FileNotFound/DirectoryNotFound are IOExceptions), a folder, or unreadable.
            return false;
        }
    }

    static void Md5Of(Stream stream, Span<byte> hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, ReadBufferSize)) > 0) md5.AppendData(buffer, 0, read);
            md5.GetHashAndReset(hash);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Whether <paramref name="hash"/> is the MD5 written as <paramref name="md5Text"/> (hexadecimal, either case).</summary>
    public static bool Md5Matches(ReadOnlySpan<byte> hash, string? md5Text)
    {
        if (md5Text is not { Length: 32 } || hash.Length != 16) return false;
        Span<char> hex = stackalloc char[32];
        Convert.TryToHexStringLower(hash, hex, out _);
        return MemoryExtensions.Equals(hex, md5Text, StringComparison.OrdinalIgnoreCase);
    }
}
