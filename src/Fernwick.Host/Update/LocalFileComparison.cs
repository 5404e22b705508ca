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
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ReadBufferSize, FileOptions.SequentialScan);
            if (stream.Length != listed.size) return false;
            return Md5Matches(MD5.HashData(stream), listed.md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing (FileNotFound/DirectoryNotFound are IOExceptions), a folder, or unreadable.
            return false;
        }
    }

    /// <summary>Whether <paramref name="hash"/> is the MD5 written as <paramref name="md5Text"/> (hexadecimal, either case).</summary>
    public static bool Md5Matches(ReadOnlySpan<byte> hash, string? md5Text) =>
        md5Text is { Length: 32 } && Convert.ToHexStringLower(hash).Equals(md5Text, StringComparison.OrdinalIgnoreCase);
}
